using Dunko.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace Dunko.Desktop;

/// <summary>
/// Pictures of the window: the ones a script or --screenshot asks for, the player's own (F12,
/// into their Pictures folder), and the short note over the frame that says where one went.
/// </summary>
internal sealed class Screenshots(Log log)
{
    /// <summary>The key that saves a picture of the window.</summary>
    public const string Key = "F12";
    public const double NoteSeconds = 2.5;

    private readonly List<string> _pending = new();
    private string? _note;
    private double _noteUntil;

    /// <summary>True while the player's picture waits for the next drawn frame.</summary>
    public bool PictureAsked { get; set; }

    /// <summary>Files to save once the frame is drawn, as the script asked.</summary>
    public List<string> Pending => _pending;

    /// <summary>The note shown now, or null.</summary>
    public string? Note => _note;

    /// <summary>False once a picture could not be saved where it was asked for.</summary>
    public bool AllSaved { get; private set; } = true;

    /// <summary>Saves <paramref name="frame"/> (the frame numbered <paramref name="number"/>) to a file as it is.</summary>
    public void Save(RenderTarget2D frame, string file, int number)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var stream = File.Create(file);
            frame.SaveAsPng(stream, frame.Width, frame.Height);
            log.Info($"Screenshot of frame {number} saved to {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot save the screenshot '{file}': {e.Message}");
            AllSaved = false;
        }
    }

    /// <summary>Saves every pending file.</summary>
    public void SavePending(RenderTarget2D frame, int number)
    {
        foreach (var file in _pending) Save(frame, file, number);
        _pending.Clear();
    }

    // F12: a picture for the player, in their Pictures folder, and a short note that says where.
    public void SavePicture(Scene scene, RenderTarget2D frame)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        try
        {
            var folder = ScreenshotFolder.Resolve(home, Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), scene.Data.Path);
            var file = ScreenshotFolder.NewFile(folder, DateTime.Now);
            var rgba = new byte[frame.Width * frame.Height * 4];
            frame.GetData(rgba);
            for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255; // the window shows no transparency
            PngFile.Write(file, rgba, frame.Width, frame.Height);
            log.Info($"Screenshot saved to {file}");
            var shown = !string.IsNullOrEmpty(home) && file.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + file[home.Length..] : file;
            ShowNote(scene, "Screenshot saved: " + shown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot save the screenshot: {e.Message}");
            ShowNote(scene, "Cannot save the screenshot");
        }
    }

    // Real time of the scene: a scripted run sees the note for the same frames every time.
    public void ShowNote(Scene scene, string text, double seconds = NoteSeconds)
    {
        _note = text;
        _noteUntil = scene.Time.RealtimeSinceStartup + seconds;
    }

    /// <summary>Fades out over its last moments; 0 once it is over.</summary>
    public float NoteAlpha(Scene scene) => (float)Math.Clamp((_noteUntil - scene.Time.RealtimeSinceStartup) / 0.4, 0, 1);

    // Drawn by the window itself, over everything, so it shows on any screen of the game.
    public void DrawNote(Scene scene, FrameRenderer renderer, int w, int h)
    {
        if (_note == null) return;
        var alpha = NoteAlpha(scene);
        if (alpha <= 0) { _note = null; return; }
        var font = renderer.BoldFont.GetFont(Math.Max(14, (int)(h * 0.03f)));
        var size = font.MeasureString(_note);
        var pad = new Vector2(font.LineHeight * 0.8f, font.LineHeight * 0.45f);
        var pos = new Vector2((w - size.X) / 2f, h - size.Y - pad.Y * 2 - h * 0.04f);
        var batch = renderer.Batch;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var plate = new Rectangle((int)(pos.X - pad.X), (int)(pos.Y - pad.Y), (int)(size.X + pad.X * 2), (int)(size.Y + pad.Y * 2));
        batch.Draw(renderer.Pixel, plate, new Color(0.08f, 0.1f, 0.16f) * (0.85f * alpha));
        batch.DrawString(font, _note, pos, Color.White * alpha);
        batch.End();
    }
}
