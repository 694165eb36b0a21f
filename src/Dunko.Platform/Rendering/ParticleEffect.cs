using System.Numerics;

namespace Dunko.Platform;

/// <summary>
/// Bursts of simple particles flying out from the object in all directions (or within
/// <see cref="SpreadDegrees"/> around the object's up). Particles live in world space on game time.
/// </summary>
public sealed class ParticleEffect : Drawable
{
    internal struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime;
    }

    private readonly List<Particle> _particles = new();

    public int Count { get; set; } = 20;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 3f;
    public float MinLifetime { get; set; } = 0.5f;
    public float MaxLifetime { get; set; } = 1f;

    /// <summary>Diameter in world units at birth; shrinks to <see cref="EndSize"/> at death.</summary>
    public float Size { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death (fade out by default).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Acceleration in world units per second squared (negative y falls).</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>360 = all directions; otherwise a cone around the object's up.</summary>
    public float SpreadDegrees { get; set; } = 360f;

    /// <summary>Null draws a soft round dot.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Emits one burst on the first frame after creation.</summary>
    public bool PlayOnStart { get; set; }

    public int AliveCount => _particles.Count;
    public bool IsPlaying => _particles.Count > 0;

    /// <summary>Emits one burst from the object's current position.</summary>
    public void Play()
    {
        if (!IsActive) return;
        var rnd = Scene.Random;
        var origin = Transform.Position2D;
        var up = Transform.Angle + 90f;
        for (var i = 0; i < Count; i++)
        {
            var angle = SpreadDegrees >= 360f ? rnd.Range(0f, 360f) : up + rnd.Range(-SpreadDegrees / 2f, SpreadDegrees / 2f);
            var rad = angle * MathF.PI / 180f;
            var speed = rnd.Range(MinSpeed, MaxSpeed);
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * speed,
                Lifetime = MathF.Max(1e-3f, rnd.Range(MinLifetime, MaxLifetime)),
            });
        }
    }

    public void Clear() => _particles.Clear();

    internal bool StartPending { get; set; } = true;

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        // Exact for constant gravity, so the path does not depend on the frame rate.
        var half = Gravity * (0.5f * dt * dt);
        var g = Gravity * dt;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt + half;
            p.Velocity += g;
            _particles[i] = p;
        }
    }

    internal override void Collect(List<DrawItem> items)
    {
        foreach (var p in _particles)
        {
            var t = p.Age / p.Lifetime;
            var size = Size + (EndSize - Size) * t;
            var color = Color.Lerp(StartColor, EndColor, t);
            if (size <= 0f || color.A <= 0f) continue;
            items.Add(new DrawItem(DrawKind.Particle, SortingOrder, Sprite, p.Position, 0, new Vector2(size, size),
                new Vector2(0.5f, 0.5f), color, false, false, null, 0, 0));
        }
    }
}
