/*
 * Draws the UI list in order through one sprite batch, so later items cover earlier ones. Draw
 * stores the target height and opens the batch; each item then goes to DrawImage or DrawText, and
 * a change of clip closes the batch and opens another. Platform rects measure y upwards from the
 * bottom while the batch measures it downwards from the top, so each method flips y with _height,
 * which Draw must set first. _patches and _layout are scratch state: each sliced image or label
 * overwrites what the last one left there.
 */
using Dunko.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVec = Microsoft.Xna.Framework.Vector2;

namespace Dunko.Desktop;

/// <summary>Draws the UI draw list: images, outlines, wrapped text, carets, scroll-view clipping.</summary>
internal sealed class UiRenderer(SpriteBatch batch, TextureCache textures, Texture2D pixel, FontSystem fonts, FontSystem boldFonts, GraphicsDevice device)
{
    /// <summary>
    /// Same culling as RasterizerState.CullNone, plus the scissor test that makes the device's
    /// ScissorRectangle take effect.
    /// </summary>
    private static readonly RasterizerState Scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly XVec[] OutlineOffsets = [new(1, 1), new(-1, 1), new(1, -1), new(-1, -1)];

    // Text gets a ring of eight copies, at least a pixel and a half out, so an outlined label reads
    // on any background and at any window size.
    private static readonly XVec[] TextOutlineOffsets =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f)];
    private const float MinTextOutline = 1.5f;
    private readonly TextLayout _layout = new(fonts, boldFonts);
    /// <summary>
    /// Filled by DrawSliced and read by DrawPatches straight after; only the first n entries belong
    /// to the current image.
    /// </summary>
    private readonly Patch[] _patches = new Patch[9];
    private float _height;
    private RectF? _clip;

    /// <summary>Draws the scene's UI draw list <paramref name="items"/>.</summary>
    public void Draw(Scene scene, List<UiDrawItem> items, float height)
    {
        _height = height;
        _clip = null;
        Begin(null);
        foreach (var item in items)
        {
            // Deferred sprites reach the device at End, so the old batch must end before Begin
            // moves the scissor rectangle, or sprites already queued would be cut by the new clip.
            // Neighbouring items with equal clips share a batch.
            if (item.Clip != _clip) { batch.End(); Begin(item.Clip); }
            if (item.Kind == UiDrawKind.Image) DrawImage(item);
            else DrawText(item, scene.Time.RealtimeSinceStartup);
        }
        batch.End();
    }

    private void Begin(RectF? clip)
    {
        _clip = clip;
        if (clip is { } c)
        {
            // YMax is the clip's upper edge: with a height of 600, a clip from y 100 to 300 starts
            // at 600 - 300 = 300 from the top. A negative width or height becomes 0.
            var top = (int)MathF.Floor(_height - c.YMax);
            device.ScissorRectangle = new XRect((int)MathF.Floor(c.X), top, Math.Max(0, (int)MathF.Ceiling(c.Width)), Math.Max(0, (int)MathF.Ceiling(c.Height)));
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, clip == null ? RasterizerState.CullNone : Scissor);
    }

    // ---- images ----

    private void DrawImage(in UiDrawItem item)
    {
        // A sliced image whose sprite has no border falls through and is stretched whole.
        if (item.ImageType == UiImageType.Sliced && item.Sprite is { HasBorder: true } sliced)
        {
            DrawSliced(item, sliced);
            return;
        }
        Texture2D tex = pixel;
        XRect? src = null;
        // Without a sprite the source is the 1 x 1 pixel, so the scale worked out below equals the
        // rect's size in pixels.
        var srcSize = new XVec(1, 1);
        if (item.Sprite is { } s)
        {
            tex = textures.Get(s.Texture);
            var r = new XRect((int)s.Rect.X, (int)s.Rect.Y, Math.Max(1, (int)s.Rect.Width), Math.Max(1, (int)s.Rect.Height));
            src = r;
            srcSize = new XVec(r.Width, r.Height);
        }
        // Position and origin are both the centre, so rotation turns the image in place. A 200
        // wide rect over a 50 texel sprite gets an x scale of 4.
        var centre = new XVec(item.Rect.Center.X, _height - item.Rect.Center.Y);
        var scale = new XVec(item.Rect.Width / srcSize.X, item.Rect.Height / srcSize.Y);
        // Flipping y reverses the sense of turning, hence the minus: 90 degrees becomes -π/2
        // radians.
        var rot = -item.Rotation * MathF.PI / 180f;
        // Outline as offset copies behind the image, the way a UI outline effect does it.
        if (item.OutlineWidth > 0f && item.OutlineColor.A > 0f)
        {
            var oc = WorldRenderer.Premultiplied(item.OutlineColor);
            foreach (var o in OutlineOffsets)
                batch.Draw(tex, centre + o * item.OutlineWidth, src, oc, rot, srcSize / 2f, scale, SpriteEffects.None, 0f);
        }
        batch.Draw(tex, centre, src, WorldRenderer.Premultiplied(item.Color), rot, srcSize / 2f, scale, SpriteEffects.None, 0f);
    }

    // Nine patches, each turned about the whole rect's centre so a rotated image stays in one piece.
    private void DrawSliced(in UiDrawItem item, Sprite sprite)
    {
        var tex = textures.Get(sprite.Texture);
        var n = NineSlice.Patches(item.Rect, item.Border, sprite.Rect, sprite.Border, _patches);
        var centre = new XVec(item.Rect.Center.X, _height - item.Rect.Center.Y);
        var rot = -item.Rotation * MathF.PI / 180f;
        if (item.OutlineWidth > 0f && item.OutlineColor.A > 0f)
        {
            var oc = WorldRenderer.Premultiplied(item.OutlineColor);
            // The outline copies of all patches go down before the first face patch; done patch by
            // patch, an outline would cover its neighbour's face.
            foreach (var o in OutlineOffsets) DrawPatches(tex, n, centre, o * item.OutlineWidth, oc, rot);
        }
        DrawPatches(tex, n, centre, XVec.Zero, WorldRenderer.Premultiplied(item.Color), rot);
    }

    private void DrawPatches(Texture2D tex, int count, XVec centre, XVec offset, XColor color, float rot)
    {
        for (var i = 0; i < count; i++)
        {
            var (d, s) = _patches[i];
            // At least one texel each way, which also keeps the scale's divisor above zero.
            var src = new XRect((int)MathF.Round(s.X), (int)MathF.Round(s.Y), Math.Max(1, (int)MathF.Round(s.Width)), Math.Max(1, (int)MathF.Round(s.Height)));
            var scale = new XVec(d.Width / src.Width, d.Height / src.Height);
            // For example, a patch whose left edge lies 40 pixels left of the centre, drawn at
            // scale 2, gets an origin x of 20 texels.
            var topLeft = new XVec(d.X, _height - d.YMax);
            // The origin is in texels: the point of the patch that lands on the rect's centre.
            batch.Draw(tex, centre + offset, src, color, rot, (centre - topLeft) / scale, scale, SpriteEffects.None, 0f);
        }
    }

    // ---- text ----

    private void DrawText(in UiDrawItem item, float realTime)
    {
        // Null counts as empty, which still lays out as one empty line, so an empty field has a
        // place for its caret.
        var text = item.Text ?? "";
        var rect = item.Rect;
        // Must run before the layout's properties are read. The fit result is ignored: text too
        // big even at its smallest size is drawn past the rect.
        _layout.Layout(text, item.FontSize, item.MinFontSize, item.Bold, rect.Width, rect.Height);
        var lines = _layout.Lines;
        var font = _layout.Font;
        var size = _layout.Size;
        var lineHeight = _layout.LineHeight;
        var blockHeight = _layout.BlockHeight;
        var top = _height - rect.YMax; // screen y of the rect's top edge
        // In a 100 high rect a 40 high block starts at top, top + 60 or top + 30. A middle-aligned
        // block that is too tall spills equally above and below.
        var y = item.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => top,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => top + rect.Height - blockHeight,
            _ => top + (rect.Height - blockHeight) / 2f,
        };
        var color = WorldRenderer.Premultiplied(item.Color);
        var outline = item.OutlineWidth > 0f && item.OutlineColor.A > 0f ? WorldRenderer.Premultiplied(item.OutlineColor) : (XColor?)null;
        var caretDrawn = false;
        // Each line is placed unrotated, then turned about the rect's centre like an image.
        var centre = new XVec(rect.Center.X, _height - rect.Center.Y);
        var rot = -item.Rotation * MathF.PI / 180f;
        for (var i = 0; i < lines.Count; i++)
        {
            var (line, start) = lines[i];
            var width = line.Length == 0 ? 0f : font.MeasureString(line).X;
            var x = item.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            // Whole pixels keep the glyphs sharp; y itself stays unrounded, so rounding errors
            // don't add up from line to line.
            var pos = new XVec(MathF.Round(x), MathF.Round(y));
            if (line.Length > 0)
            {
                if (outline is { } oc)
                {
                    var w = MathF.Max(item.OutlineWidth, MinTextOutline);
                    // Drawing at the centre with origin centre - pos puts an unrotated line at
                    // pos: centre (100, 50) and pos (80, 40) give origin (20, 10). The ring goes
                    // down before the line's own face.
                    foreach (var o in TextOutlineOffsets) batch.DrawString(font, line, centre + o * w, oc, rot, centre - pos);
                }
                batch.DrawString(font, line, centre, color, rot, centre - pos);
            }
            // A negative index means no caret. It blinks on real time, shown at 2.3 s and hidden
            // at 2.7 s, and appears only on the line CaretAt picks.
            if (!caretDrawn && item.CaretIndex >= 0 && (realTime % 1f) < 0.5f && TextWrap.CaretAt(lines, item.CaretIndex) is var (caretLine, upto) && caretLine == i)
            {
                // CaretAt clamps the column to the line's text, so the slice stays in range; a
                // caret among dropped trailing spaces sits at the line's end.
                var cx = pos.X + (upto == 0 ? 0f : font.MeasureString(line[..upto]).X);
                // Integer division: size 30 gives a caret 2 pixels wide, and below 24 it is 1.
                var caret = new XVec(Math.Max(1, size / 12), lineHeight);
                // The 1 x 1 pixel is scaled to the caret, so the origin is in caret units.
                batch.Draw(pixel, centre, null, color, rot, (centre - new XVec(MathF.Round(cx), pos.Y)) / caret, caret, SpriteEffects.None, 0f);
                caretDrawn = true;
            }
            y += lineHeight;
        }
    }
}
