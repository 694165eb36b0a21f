/*
 * Gives UI tests a scene they can build and then step by hand. Elements come from Panel or Button;
 * Down, Move and Up each queue one input on the scene and run a frame, so the result can be
 * asserted as soon as the call returns. The fixture owns the scene and disposes it, so a test
 * should hold it in a using.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.UI;

/// <summary>A scene with one canvas and helpers to build elements and drive a finger frame by frame.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly Scene Scene = new();
    public readonly GameObject Canvas;

    public UiFixture(float width = 1920, float height = 1080)
    {
        Scene.ScreenSize = new Vector2(width, height);
        Canvas = Scene.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public UiSystem Ui => Scene.Ui;

    /// <summary>An element placed by its bottom-left corner in the parent's reference pixels.</summary>
    public GameObject Panel(string name, float x, float y, float w, float h, GameObject? parent = null, bool image = true)
    {
        var go = Scene.CreateObject(name, (parent ?? Canvas).Transform);
        var rt = go.AddComponent<RectTransform>();
        // With anchors and pivot at zero, AnchoredPosition is the offset from the parent's
        // bottom-left corner and SizeDelta is the full size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        if (image) go.AddComponent<UiImage>();
        return go;
    }

    public UiButton Button(string name, float x, float y, float w, float h, List<string> log, GameObject? parent = null)
    {
        var b = Panel(name, x, y, w, h, parent).AddComponent<UiButton>();
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    public void Frame() => Scene.RunFrame(1f / 60f);

    public void Down(float x, float y, int finger = 0) { Scene.Input.PointerDown(finger, new Vector2(x, y)); Frame(); }
    public void Move(float x, float y, int finger = 0) { Scene.Input.PointerMove(finger, new Vector2(x, y)); Frame(); }
    public void Up(float x, float y, int finger = 0) { Scene.Input.PointerUp(finger, new Vector2(x, y)); Frame(); }
    /// <summary>
    /// Takes two frames, so press and release are never handled in the same one.
    /// </summary>
    public void Tap(float x, float y) { Down(x, y); Up(x, y); }

    public void Dispose() => Scene.Dispose();
}
