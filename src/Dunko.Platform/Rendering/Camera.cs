using System.Numerics;

namespace Dunko.Platform;

/// <summary>An orthographic 2D camera looking at its object's position. Rotation is not used.</summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The size must be positive.");
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Screen pixels per world unit at the current screen size.</summary>
    public float PixelsPerUnit => ScreenSize.Y / (2f * _orthographicSize);

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>The visible world rectangle.</summary>
    public RectF ViewRect
    {
        get
        {
            var half = new Vector2(_orthographicSize * Aspect, _orthographicSize);
            return RectF.FromMinMax(Transform.Position2D - half, Transform.Position2D + half);
        }
    }

    /// <summary>Screen pixels (origin bottom-left, y up) to a world position.</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => Transform.Position2D + (screen - ScreenSize / 2f) / PixelsPerUnit;

    public Vector2 WorldToScreen(Vector2 world) => (world - Transform.Position2D) * PixelsPerUnit + ScreenSize / 2f;

    private Vector2 ScreenSize
    {
        get
        {
            var s = Scene.ScreenSize;
            // A minimised window reports 0; keep the maths finite.
            return new Vector2(MathF.Max(1f, s.X), MathF.Max(1f, s.Y));
        }
    }

    protected internal override void OnAttached() => Scene.Rendering.Register(this);
    protected internal override void OnDetached() => Scene.Rendering.Unregister(this);
}
