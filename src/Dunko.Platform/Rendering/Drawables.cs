using System.Numerics;

namespace Dunko.Platform;

/// <summary>A component that puts something into the world draw list.</summary>
public abstract class Drawable : Component
{
    /// <summary>Higher orders are drawn later (on top). Equal orders keep registration order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The renderer's own switch; the object must be shown too.</summary>
    public bool Shown { get; set; } = true;

    public bool IsDrawn => Shown && IsActive;

    protected internal override void OnAttached() => Scene.Rendering.Register(this);
    protected internal override void OnDetached() => Scene.Rendering.Unregister(this);

    internal abstract void Collect(List<DrawItem> items);
}

/// <summary>Draws a sprite at its object's position, rotation and scale.</summary>
public sealed class SpriteRenderer : Drawable
{
    private Vector2? _size;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Drawn size in world units before the transform's scale; the sprite's natural size unless set.</summary>
    public Vector2 Size
    {
        get => _size ?? Sprite?.WorldSize ?? Vector2.One;
        set => _size = value;
    }

    /// <summary>Back to the sprite's natural size.</summary>
    public void ResetSize() => _size = null;

    internal override void Collect(List<DrawItem> items)
    {
        if (Sprite == null || Color.A <= 0f) return;
        var scale = Transform.LossyScale;
        var size = new Vector2(Size.X * scale.X, Size.Y * scale.Y);
        // A negative scale mirrors the picture, like a flip.
        var flipX = FlipX ^ (size.X < 0);
        var flipY = FlipY ^ (size.Y < 0);
        size = Vector2.Abs(size);
        if (size.X <= 0 || size.Y <= 0) return;
        items.Add(new DrawItem(DrawKind.Sprite, SortingOrder, Sprite, Transform.Position2D, Transform.Angle, size,
            Sprite.Pivot, Color, flipX, flipY, null, 0, 0));
    }
}

/// <summary>A polyline with a width that changes linearly from the first point to the last.</summary>
public sealed class LineStrip : Drawable
{
    private Vector2[] _points = Array.Empty<Vector2>();
    private Vector2[] _world = Array.Empty<Vector2>();

    /// <summary>True: points are world positions. False: they follow the object's transform.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;

    public int PointCount => _points.Length;
    public IReadOnlyList<Vector2> Points => _points;

    public Vector2 GetPoint(int i) => _points[i];

    public void SetPoint(int i, Vector2 p) => _points[i] = p;

    public void SetPoints(ReadOnlySpan<Vector2> points) => _points = points.ToArray();

    /// <summary>Grows or shrinks the point list, keeping what fits.</summary>
    public void SetPointCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Array.Resize(ref _points, count);
    }

    internal override void Collect(List<DrawItem> items)
    {
        if (_points.Length < 2 || Color.A <= 0f) return;
        // A fresh array per frame only when the count changes; the host reads it before the next build.
        if (_world.Length != _points.Length) _world = new Vector2[_points.Length];
        for (var i = 0; i < _points.Length; i++)
        {
            var p = _points[i];
            _world[i] = UseWorldSpace ? p : Transform.TransformPoint(new Vector3(p, 0)).AsVector2();
        }
        items.Add(new DrawItem(DrawKind.Line, SortingOrder, null, _world[0], 0, Vector2.Zero, Vector2.Zero, Color,
            false, false, _world, StartWidth, EndWidth));
    }
}

internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
