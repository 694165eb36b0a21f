using System.Numerics;

namespace Dunko.Platform;

public enum DrawKind { Sprite, Line, Particle }

/// <summary>
/// One thing to draw in world units. Sprite and Particle: a quad of <see cref="Size"/> whose
/// <see cref="Pivot"/> (0..1, bottom-left origin) sits at <see cref="Position"/>, turned by
/// <see cref="Rotation"/> degrees CCW; a particle without a sprite is a soft round dot.
/// Line: <see cref="Points"/> in world space, width going from StartWidth to EndWidth.
/// </summary>
public readonly record struct DrawItem(
    DrawKind Kind,
    int Order,
    Sprite? Sprite,
    Vector2 Position,
    float Rotation,
    Vector2 Size,
    Vector2 Pivot,
    Color Color,
    bool FlipX,
    bool FlipY,
    Vector2[]? Points,
    float StartWidth,
    float EndWidth);

/// <summary>The one 2D light over the whole world: 1 = as drawn, below darker, above brighter.</summary>
public sealed class GlobalLight
{
    private float _intensity = 1f;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    public Color Color { get; set; } = Color.White;
}

/// <summary>Darkened screen edges.</summary>
public sealed class Vignette
{
    public bool Enabled { get; set; }
    public Color Color { get; set; } = Color.Black;

    /// <summary>How dark the corners get, 0..1.</summary>
    public float Intensity { get; set; } = 0.4f;

    /// <summary>0 = a hard edge at the corners, 1 = darkening starts at the centre.</summary>
    public float Smoothness { get; set; } = 0.4f;

    /// <summary>Darkening 0..1 at a screen point in 0..1 coordinates (0.5, 0.5 = centre).</summary>
    public float AlphaAt(float u, float v)
    {
        if (!Enabled) return 0f;
        var intensity = Math.Clamp(Intensity, 0f, 1f);
        var smooth = Math.Clamp(Smoothness, 0f, 1f);
        // Distance from the centre, 1 at the corners.
        var dx = (u - 0.5f) * 2f; var dy = (v - 0.5f) * 2f;
        var d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
        var inner = 1f - smooth;
        float t;
        if (d >= 1f) t = 1f;
        else if (d <= inner) t = 0f;
        else { t = (d - inner) / (1f - inner); t = t * t * (3f - 2f * t); }
        return intensity * t;
    }
}

/// <summary>Cameras, drawables, light and vignette of one scene; builds the world draw list for the host.</summary>
public sealed class RenderingSystem : SceneSystem
{
    // Registration order is the draw order among equal sorting orders; removal is O(1).
    private readonly OrderedRegistry<Drawable> _drawables = new();
    private readonly List<Camera> _cameras = new();
    private readonly OrderedRegistry<ParticleEffect> _effects = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<(DrawItem item, int seq)> _sorting = new();
    private Camera? _mainCamera;

    public RenderingSystem(Scene scene) : base(scene) { }

    public GlobalLight GlobalLight { get; } = new();
    public Vignette Vignette { get; } = new();

    /// <summary>The camera the world is seen through: the one set, else the first shown camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera != null && !_mainCamera.IsRemoved) return _mainCamera;
            foreach (var c in _cameras) if (c.IsActive) return c;
            return null;
        }
        set => _mainCamera = value;
    }

    internal void Register(Drawable d)
    {
        _drawables.Add(d);
        if (d is ParticleEffect p) _effects.Add(p);
    }

    internal void Unregister(Drawable d)
    {
        _drawables.Remove(d);
        if (d is ParticleEffect p) _effects.Remove(p);
    }

    internal void Register(Camera c) => _cameras.Add(c);

    internal void Unregister(Camera c)
    {
        _cameras.Remove(c);
        if (_mainCamera == c) _mainCamera = null;
    }

    // After the frame's removals, before the host builds the draw list.
    protected internal override void EndFrame()
    {
        _drawables.Compact();
        _effects.Compact();
    }

    protected internal override void LateUpdate()
    {
        // Particles run on game time: frozen at time scale 0, hidden effects keep no clock either.
        var dt = Scene.Time.FrameDeltaTime;
        // Index loop: an effect may be added while another plays (no copy per frame).
        for (var i = 0; i < _effects.SlotCount; i++)
        {
            var e = _effects[i];
            if (e == null || !e.IsActive) continue;
            if (e.StartPending)
            {
                e.StartPending = false;
                if (e.PlayOnStart) { e.Play(); continue; }
            }
            e.Step(dt);
        }
    }

    /// <summary>
    /// The world's draw items, sorted by order; equal orders keep registration order. With a view
    /// rectangle (world units), items that cannot touch it are left out. The list is reused by
    /// the next call.
    /// </summary>
    public List<DrawItem> BuildDrawList(RectF? view = null)
    {
        _items.Clear();
        for (var i = 0; i < _drawables.SlotCount; i++)
        {
            if (_drawables[i] is not { IsDrawn: true } d) continue;
            var from = _items.Count;
            d.Collect(_items);
            if (view is { } v) DropUnseen(from, v);
        }
        _sorting.Clear();
        for (var i = 0; i < _items.Count; i++) _sorting.Add((_items[i], i));
        _sorting.Sort(static (a, b) => a.item.Order != b.item.Order ? a.item.Order.CompareTo(b.item.Order) : a.seq.CompareTo(b.seq));
        _items.Clear();
        foreach (var (item, _) in _sorting) _items.Add(item);
        return _items;
    }

    // Closes up the items from `from` on that lie wholly outside the view, keeping their order.
    private void DropUnseen(int from, RectF view)
    {
        var write = from;
        for (var read = from; read < _items.Count; read++)
        {
            var item = _items[read];
            if (!MayTouch(item, view)) continue;
            if (write != read) _items[write] = item;
            write++;
        }
        if (write < _items.Count) _items.RemoveRange(write, _items.Count - write);
    }

    /// <summary>False only when the item is certainly outside the view; a cheap, generous bound.</summary>
    internal static bool MayTouch(in DrawItem item, RectF view)
    {
        Vector2 min, max;
        if (item.Kind == DrawKind.Line)
        {
            var pts = item.Points!;
            min = max = pts[0];
            for (var i = 1; i < pts.Length; i++)
            {
                min = Vector2.Min(min, pts[i]);
                max = Vector2.Max(max, pts[i]);
            }
            var half = MathF.Max(MathF.Abs(item.StartWidth), MathF.Abs(item.EndWidth)) / 2f;
            min -= new Vector2(half);
            max += new Vector2(half);
        }
        else
        {
            // Whatever the rotation, the quad stays within this reach of its pivot.
            var far = Vector2.Max(item.Pivot, Vector2.One - item.Pivot) * item.Size;
            var reach = far.Length();
            min = item.Position - new Vector2(reach);
            max = item.Position + new Vector2(reach);
        }
        // NaN fails every comparison and is kept: it is the renderer's problem, not a reason to hide.
        return !(max.X < view.X || min.X > view.XMax || max.Y < view.Y || min.Y > view.YMax);
    }
}
