using Dunko.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using PVector2 = System.Numerics.Vector2;

namespace Dunko.Desktop;

/// <summary>
/// The render passes of one frame: the world through the camera, light and vignette, the UI on
/// top, all into an off-screen target (<see cref="Frame"/>) that is then shown in the window.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly TextureCache _textures;
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private Texture2D? _vignette;
    private (float smooth, float intensity, Platform.Color color) _vignetteKey;
    private RenderTarget2D? _worldTarget, _frameTarget;

    public FrameRenderer(GraphicsDevice device, FontSystem regular, FontSystem bold)
    {
        _device = device;
        Batch = new SpriteBatch(device);
        _textures = new TextureCache(device);
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData([Color.White]);
        var dotArt = new Platform.Texture(64, 64, name: "dot");
        dotArt.FillCircle(new PVector2(32, 32), 31, Platform.Color.White);
        var dot = _textures.Get(dotArt, keep: true);
        BoldFont = bold;
        _ui = new UiRenderer(Batch, _textures, Pixel, regular, bold, device);
        _world = new WorldRenderer(Batch, _textures, Pixel, dot);
    }

    public SpriteBatch Batch { get; }
    public Texture2D Pixel { get; }
    public FontSystem BoldFont { get; }

    /// <summary>The frame as drawn so far, at the scene's size: what a screenshot saves.</summary>
    public RenderTarget2D Frame => _frameTarget!;

    /// <summary>World, light, vignette and UI into <see cref="Frame"/>, left as the render target for what goes over them.</summary>
    public void DrawScene(Scene scene, RedrawGate redraw, int w, int h)
    {
        EnsureTargets(w, h);
        var camera = scene.Rendering.MainCamera;
        var light = scene.Rendering.GlobalLight;
        var target = _frameTarget;
        // Plain light needs no separate world pass (a fifth faster on a software renderer).
        var lit = light.Intensity != 1f || light.Color != Platform.Color.White;
        _device.SetRenderTarget(lit ? _worldTarget : target);
        _device.Clear(camera != null ? WorldRenderer.Premultiplied(camera.BackgroundColor with { A = 1 }) : Color.Black);
        if (camera != null) _world.Draw(redraw.World, camera, h);

        if (lit)
        {
            _device.SetRenderTarget(target);
            _device.Clear(Color.Black);
            DrawLight(scene, w, h);
        }
        DrawVignette(scene, w, h);
        _ui.Draw(scene, redraw.Ui, h);
    }

    // Drawn off-screen first, so a screenshot is exactly what the window shows, whatever its size.
    public void Present()
    {
        _device.SetRenderTarget(null);
        _device.Clear(Color.Black);
        Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        var bb = _device.PresentationParameters;
        Batch.Draw(_frameTarget, new Rectangle(0, 0, bb.BackBufferWidth, bb.BackBufferHeight), Color.White);
        Batch.End();
    }

    /// <summary>Lets go of pictures no longer drawn.</summary>
    public void Sweep() => _textures.Sweep();

    public void Dispose() => _textures.Dispose();

    // Light 1 draws the world as it is; below darkens, above brightens (a second, additive pass).
    private void DrawLight(Scene scene, int w, int h)
    {
        var light = scene.Rendering.GlobalLight;
        var i = light.Intensity;
        var tint = light.Color;
        var dest = new Rectangle(0, 0, w, h);
        Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        var baseTint = Math.Min(i, 1f);
        Batch.Draw(_worldTarget, dest, new Color(tint.R * baseTint, tint.G * baseTint, tint.B * baseTint, 1f));
        Batch.End();
        if (i > 1f)
        {
            var extra = Math.Min(i - 1f, 4f);
            Batch.Begin(SpriteSortMode.Deferred, BlendState.Additive, SamplerState.PointClamp);
            while (extra > 0f)
            {
                var part = Math.Min(extra, 1f);
                Batch.Draw(_worldTarget, dest, new Color(tint.R * part, tint.G * part, tint.B * part, 1f));
                extra -= part;
            }
            Batch.End();
        }
    }

    private void DrawVignette(Scene scene, int w, int h)
    {
        var v = scene.Rendering.Vignette;
        if (!v.Enabled || v.Intensity <= 0f) return;
        var key = (v.Smoothness, v.Intensity, v.Color);
        if (_vignette == null || key != _vignetteKey)
        {
            const int size = 128;
            var art = new Platform.Texture(size, size, name: "vignette");
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    art.SetPixel(x, y, v.Color with { A = v.AlphaAt((x + 0.5f) / size, (y + 0.5f) / size) });
            _vignette?.Dispose();
            _vignette = new Texture2D(_device, size, size);
            var pm = new Color[size * size];
            for (var k = 0; k < pm.Length; k++)
            {
                var p = art.GetPixel(k % size, k / size);
                pm[k] = WorldRenderer.Premultiplied(p);
            }
            _vignette.SetData(pm);
            _vignetteKey = key;
        }
        Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        Batch.Draw(_vignette, new Rectangle(0, 0, w, h), Color.White);
        Batch.End();
    }

    private void EnsureTargets(int w, int h)
    {
        if (_frameTarget != null && _frameTarget.Width == w && _frameTarget.Height == h) return;
        _worldTarget?.Dispose();
        _frameTarget?.Dispose();
        _worldTarget = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _frameTarget = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }
}
