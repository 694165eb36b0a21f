using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The small pictures of the shop's tools. A tool that spawns something shows that thing: its
/// template is built once in a scratch scene and every sprite it draws is painted into the picture,
/// so a new prop gets its picture without any extra art. Tools without a template get a drawn icon.
/// </summary>
public static class ItemPictures
{
    /// <summary>Pictures are square, this many texels a side.</summary>
    public const int Size = 112;

    private const int Supersample = 3;
    private const float Margin = 0.08f;
    private const float FaintShare = 0.5f; // of the densest part's mean alpha

    /// <summary>
    /// The tool's picture, painted when first drawn (the shop is not on the first frame). It
    /// builds the template in a scratch scene, so only the game's thread paints it.
    /// </summary>
    public static Sprite For(Item item) =>
        // Painting builds the template and supersamples it: seconds for the whole shop, so each
        // picture is painted once per process (a template's name stands for its look), and only
        // when first drawn.
        Painted.GetOrAdd(item.prefab != null ? "template " + item.prefab.Name : "drawn " + item.itemType, _ =>
            new Lazy<Sprite>(() => new Sprite(Texture.Deferred(Size, Size, t => PaintNow(item).Texture.Pixels.CopyTo(t.Pixels, 0),
                "picture-" + (item.prefab?.Name ?? item.itemType.ToString()))))).Value;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> Painted = new(StringComparer.Ordinal);

    private static Sprite PaintNow(Item item) =>
        (item.prefab != null ? FromTemplate(item.prefab) : null) ?? Drawn(item.itemType);

    /// <summary>
    /// The template's look, or null when it draws no sprite or needs the running game to be
    /// built (those get the drawn icon).
    /// </summary>
    public static Sprite? FromTemplate(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.NeedsRunningScene) return null;
        using var scratch = new Scene(0);
        var root = scratch.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var parts = root.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.Sprite != null && r.Color.A > 0f)
            .Select((r, i) => (Part: Part.Of(r), Order: r.SortingOrder, Index: i))
            .Where(p => p.Part.Size.X > 0 && p.Part.Size.Y > 0)
            .OrderBy(p => p.Order).ThenBy(p => p.Index)
            .Select(p => p.Part)
            .ToArray();
        return parts.Length == 0 ? null : Paint(parts, template.Name);
    }

    // One sprite as drawn in the world: where, how big, turned how far.
    private readonly record struct Part(Sprite Sprite, Color Tint, Vector2 Position, float Angle, Vector2 Size, bool FlipX, bool FlipY)
    {
        public static Part Of(SpriteRenderer r)
        {
            var scale = r.Transform.LossyScale;
            var size = new Vector2(r.Size.X * scale.X, r.Size.Y * scale.Y);
            return new Part(r.Sprite!, r.Color, r.Transform.Position2D, r.Transform.Angle * MathF.PI / 180f,
                Vector2.Abs(size), r.FlipX ^ (size.X < 0), r.FlipY ^ (size.Y < 0));
        }

        public IEnumerable<Vector2> Corners()
        {
            var p = Sprite.Pivot;
            var (s, c) = MathF.SinCos(Angle);
            foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            {
                var d = new Vector2((u - p.X) * Size.X, (v - p.Y) * Size.Y);
                yield return Position + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
            }
        }

        /// <summary>The mean alpha of the sprite's texels.</summary>
        public float Opacity()
        {
            var r = Sprite.Rect;
            var sum = 0f;
            var n = 0;
            for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                for (var x = (int)r.X; x < (int)(r.X + r.Width); x++, n++)
                    sum += Sprite.Texture.GetPixel(x, y).A * Tint.A;
            return n == 0 ? 0f : sum / n;
        }

        /// <summary>The sprite's colour at a world point, or clear outside it.</summary>
        public Color At(Vector2 world)
        {
            var d = world - Position;
            var (s, c) = MathF.SinCos(-Angle);
            d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
            var u = d.X / Size.X + Sprite.Pivot.X;
            var v = d.Y / Size.Y + Sprite.Pivot.Y;
            if (u is < 0f or >= 1f || v is < 0f or >= 1f) return Color.Clear;
            if (FlipX) u = 1f - u;
            if (FlipY) v = 1f - v;
            var r = Sprite.Rect;
            var x = Math.Clamp((int)(r.X + u * r.Width), 0, Sprite.Texture.Width - 1);
            var y = Math.Clamp((int)(r.Y + (1f - v) * r.Height), 0, Sprite.Texture.Height - 1);
            var t = Sprite.Texture.GetPixel(x, y);
            return new Color(t.R * Tint.R, t.G * Tint.G, t.B * Tint.B, t.A * Tint.A);
        }
    }

    private static Sprite Paint(Part[] parts, string name)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Faint parts (a glow, the reach of a field) are painted but do not set the frame, so the
        // thing itself fills the picture.
        var opacity = parts.Select(p => p.Opacity()).ToArray();
        var densest = opacity.Max();
        foreach (var p in parts.Where((_, i) => opacity[i] >= densest * FaintShare))
            foreach (var corner in p.Corners())
            {
                min = Vector2.Min(min, corner);
                max = Vector2.Max(max, corner);
            }
        var centre = (min + max) / 2f;
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        var perTexel = extent / (Size * (1f - 2f * Margin));

        var t = new Texture(Size, Size, name: "picture-" + name);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Supersample; sy++)
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var px = x + (sx + 0.5f) / Supersample - Size / 2f;
                        var py = y + (sy + 0.5f) / Supersample - Size / 2f;
                        var c = Over(parts, centre + new Vector2(px, -py) * perTexel);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                if (a <= 0f) continue;
                t.SetPixel(x, y, new Color(r / a, g / a, b / a, a / (Supersample * Supersample)));
            }
        t.MarkChanged();
        return new Sprite(t);
    }

    // Every part at one point, painted in drawing order.
    private static Color Over(Part[] parts, Vector2 world)
    {
        var acc = Color.Clear;
        foreach (var p in parts)
        {
            var c = p.At(world);
            if (c.A <= 0f) continue;
            var a = c.A + acc.A * (1f - c.A);
            acc = new Color(
                (c.R * c.A + acc.R * acc.A * (1f - c.A)) / a,
                (c.G * c.A + acc.G * acc.A * (1f - c.A)) / a,
                (c.B * c.A + acc.B * acc.A * (1f - c.A)) / a,
                a);
        }
        return acc;
    }

    // ---- icons for the tools that spawn nothing ----

    private static readonly Color Skin = Art.Rgb(246, 200, 160);
    private static readonly Color SkinEdge = Art.Rgb(150, 92, 60);
    private static readonly Color Rope = Art.Rgb(150, 110, 60);

    /// <summary>A drawn icon for the kind of tool: a hand that pulls, two hands, a growing box.</summary>
    public static Sprite Drawn(ItemType type)
    {
        var t = new Texture(Size, Size, name: "picture-" + type);
        switch (type)
        {
            case ItemType.grab:
                t.DrawLine(new Vector2(20, 12), new Vector2(56, 50), 5f, Rope);
                Hand(t, new Vector2(60, 70), 1f);
                break;
            case ItemType.multigrab:
                t.DrawLine(new Vector2(14, 10), new Vector2(34, 52), 4f, Rope);
                t.DrawLine(new Vector2(98, 10), new Vector2(78, 52), 4f, Rope);
                Hand(t, new Vector2(34, 72), 0.72f);
                Hand(t, new Vector2(78, 72), 0.72f);
                break;
            case ItemType.ScaleUp:
                Grow(t);
                break;
            default:
                t.FillCircle(new Vector2(56, 56), 40, Art.Rgb(90, 100, 130));
                t.FillCircle(new Vector2(56, 56), 16, Art.Rgb(230, 232, 240));
                break;
        }
        return new Sprite(t);
    }

    // An open hand, fingers up, drawn around its palm's centre.
    private static void Hand(Texture t, Vector2 palm, float k)
    {
        void Shape(float grow, Color c)
        {
            for (var f = 0; f < 4; f++)
            {
                var x = palm.X + (-15f + f * 10f) * k;
                var top = palm.Y - (30f + (f is 1 or 2 ? 6f : 0f)) * k;
                t.FillCapsule(new Vector2(x, palm.Y - 6f * k), new Vector2(x, top), 5f * k + grow, c);
            }
            t.FillCapsule(new Vector2(palm.X + 14f * k, palm.Y + 4f * k), new Vector2(palm.X + 28f * k, palm.Y - 12f * k), 5.5f * k + grow, c);
            t.FillRoundedRect(new RectF(palm.X - 21f * k - grow, palm.Y - 12f * k - grow, 40f * k + 2 * grow, 34f * k + 2 * grow), 12f * k, c);
        }
        Shape(3f, SkinEdge);
        Shape(0f, Skin);
    }

    // A small crate inside the outline of a big one, with arrows to the corners.
    private static void Grow(Texture t)
    {
        var edge = Art.Rgb(255, 214, 120);
        foreach (var (a, b) in new[] { (new Vector2(14, 14), new Vector2(98, 14)), (new Vector2(98, 14), new Vector2(98, 98)),
                     (new Vector2(98, 98), new Vector2(14, 98)), (new Vector2(14, 98), new Vector2(14, 14)) })
            t.DrawLine(a, b, 3f, edge);
        t.FillRoundedRect(new RectF(38, 38, 36, 36), 5, Art.Rgb(112, 70, 34));
        t.FillRoundedRect(new RectF(42, 42, 28, 28), 3, Art.Rgb(196, 138, 72));
        foreach (var (from, to) in new[] { (new Vector2(34, 34), new Vector2(20, 20)), (new Vector2(78, 34), new Vector2(92, 20)),
                     (new Vector2(34, 78), new Vector2(20, 92)), (new Vector2(78, 78), new Vector2(92, 92)) })
        {
            t.DrawLine(from, to, 4f, Color.White);
            var back = Vector2.Normalize(from - to) * 9f;
            var side = new Vector2(-back.Y, back.X);
            t.FillPolygon([to, to + back + side * 0.7f, to + back - side * 0.7f], Color.White);
        }
    }
}
