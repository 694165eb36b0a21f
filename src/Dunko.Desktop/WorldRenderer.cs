/*
 * Draws the world list in order in a single sprite batch, so later items cover earlier ones.
 * Positions go through the camera and a y flip in ToScreen, while sizes and line widths are
 * multiplied by the camera's pixels per unit. Sprites and particles become one textured quad each;
 * lines become stretched copies of the pixel texture joined by dots. UiRenderer shares
 * Premultiplied, since both blend with AlphaBlend.
 */
using System.Numerics;
using Dunko.Platform;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVec = Microsoft.Xna.Framework.Vector2;

namespace Dunko.Desktop;

/// <summary>Draws the scene's world draw list through its main camera.</summary>
internal sealed class WorldRenderer(SpriteBatch batch, TextureCache textures, Texture2D pixel, Texture2D dot)
{
    /// <summary>
    /// AlphaBlend expects colour already multiplied by alpha: (1, 0.5, 0) at alpha 0.5 becomes
    /// (0.5, 0.25, 0, 0.5). Channels are clamped first, so values outside 0 to 1 cannot brighten
    /// the result.
    /// </summary>
    public static XColor Premultiplied(Platform.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>Draws the items (the scene's draw list for the camera's view) into the current render target of <paramref name="height"/> pixels.</summary>
    public void Draw(List<DrawItem> items, Camera camera, float height)
    {
        var ppu = camera.PixelsPerUnit;

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, RasterizerState.CullNone);
        // Only what the camera can show: off-screen props cost nothing to draw.
        foreach (var item in items)
        {
            switch (item.Kind)
            {
                case DrawKind.Sprite:
                case DrawKind.Particle:
                    DrawQuad(item, ToScreen(camera, height, item.Position), ppu);
                    break;
                case DrawKind.Line:
                    DrawLine(item, camera, height, ppu);
                    break;
            }
        }
        batch.End();
    }

    private void DrawQuad(in DrawItem item, XVec at, float ppu)
    {
        Texture2D tex;
        XRect src;
        // An item without a sprite is drawn as the dot, tinted with the item's colour.
        if (item.Sprite is { } sprite)
        {
            tex = textures.Get(sprite.Texture);
            var r = sprite.Rect;
            src = new XRect((int)r.X, (int)r.Y, Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
        }
        else
        {
            tex = dot;
            src = new XRect(0, 0, dot.Width, dot.Height);
        }
        // The pivot counts from the bottom-left; the batch's origin from the top-left of the source.
        var origin = new XVec(item.Pivot.X * src.Width, (1f - item.Pivot.Y) * src.Height);
        // Size is in world units: 2 units at 50 pixels per unit over a 25 texel source gives a
        // scale of 4.
        var scale = new XVec(item.Size.X * ppu / src.Width, item.Size.Y * ppu / src.Height);
        // The flips mirror the picture inside its quad; the pivot stays where it is.
        var fx = (item.FlipX ? SpriteEffects.FlipHorizontally : 0) | (item.FlipY ? SpriteEffects.FlipVertically : 0);
        batch.Draw(tex, at, src, Premultiplied(item.Color), -item.Rotation * MathF.PI / 180f, origin, scale, fx, 0f);
    }

    private static XVec ToScreen(Camera camera, float height, Vector2 world)
    {
        // The camera's y counts up from the bottom, the batch's down from the top.
        var s = camera.WorldToScreen(world);
        return new XVec(s.X, height - s.Y);
    }

    private void DrawLine(in DrawItem item, Camera camera, float height, float ppu)
    {
        // A line item must carry points; with fewer than two nothing is drawn.
        var pts = item.Points!;
        var total = 0f;
        // The full length comes first so the width can taper by distance travelled, not by point
        // index.
        for (var i = 1; i < pts.Length; i++) total += Vector2.Distance(pts[i - 1], pts[i]);
        var color = Premultiplied(item.Color);
        var along = 0f;
        for (var i = 1; i < pts.Length; i++)
        {
            var seg = Vector2.Distance(pts[i - 1], pts[i]);
            // With segments 3 and 1 long, t runs 0 to 0.75, then 0.75 to 1. Tapering from 100 to 0
            // pixels, the first has ends of 100 and 25 and is drawn at their mean, 62.5 thick
            // throughout.
            var t0 = total > 0 ? along / total : 0f;
            along += seg;
            var t1 = total > 0 ? along / total : 1f;
            var w0 = Lerp(item.StartWidth, item.EndWidth, t0) * ppu;
            var w1 = Lerp(item.StartWidth, item.EndWidth, t1) * ppu;
            var a = ToScreen(camera, height, pts[i - 1]);
            var b = ToScreen(camera, height, pts[i]);
            var d = b - a;
            var len = d.Length();
            // Origin (0, 0.5) pins the middle of the pixel's left edge to a, so the strip reaches
            // b with its thickness split evenly about the line. Segments of almost no length are
            // skipped, and thin ones stay at least a pixel thick.
            if (len > 0.01f)
                batch.Draw(pixel, a, null, color, MathF.Atan2(d.Y, d.X), new XVec(0, 0.5f), new XVec(len, MathF.Max(1f, (w0 + w1) / 2f)), SpriteEffects.None, 0f);
            // Round joints so bends have no notches.
            if (i < pts.Length - 1 && w1 >= 3f)
                batch.Draw(dot, b, null, color, 0f, new XVec(dot.Width / 2f, dot.Height / 2f), w1 / dot.Width, SpriteEffects.None, 0f);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
