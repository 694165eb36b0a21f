using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A flash that swells and fades out in a moment: the bright heart of a blast.</summary>
public sealed class BlastFlash : Behaviour
{
    public SpriteRenderer? sprite;
    public float duration = 0.2f;
    public float startSize = 1f;
    public float endSize = 4f;
    private float age;

    protected override void Update()
    {
        if (sprite == null) return;
        age += Time.DeltaTime;
        var t = Math.Clamp(age / duration, 0f, 1f);
        var size = startSize + (endSize - startSize) * MathF.Sqrt(t);
        sprite.Size = new Vector2(size, size);
        sprite.Color = sprite.Color.WithAlpha(1f - t);
        if (t >= 1f) sprite.Shown = false;
    }
}

/// <summary>Replays its particle bursts for a while: smoke that keeps pouring, a burning fuse, an exhaust.</summary>
public sealed class Emitter : Behaviour
{
    public ParticleEffect? effect;
    public float interval = 0.1f;
    /// <summary>Seconds of emission; 0 keeps going for the object's whole life.</summary>
    public float duration;
    private float age, next;

    protected override void Update()
    {
        if (effect == null) return;
        age += Time.DeltaTime;
        if (duration > 0f && age > duration) return;
        if (age < next) return;
        next = age + interval;
        effect.Play();
    }
}

/// <summary>A lit fuse: the explosive goes off by itself after a while, even if it landed softly.</summary>
public sealed class Fuse : Behaviour
{
    public Explosive? explosive;
    public float delay = 3f;

    protected override void Start() => Invoke(Burn, delay);

    private void Burn() => explosive?.Explode(explosive.p);
}

/// <summary>Keeps a side-on picture upright: a gun aimed to the left is mirrored rather than drawn upside down.</summary>
public sealed class FaceUpright : Behaviour
{
    public SpriteRenderer? sprite;

    protected override void Update()
    {
        if (sprite == null) return;
        var a = Transform.Angle;
        var left = a > 90f || a < -90f;
        if (sprite.FlipY != left) sprite.FlipY = left;
    }
}

/// <summary>The crab's shock-wave ring, drawn while its pulse is on.</summary>
public sealed class PulseRing : Behaviour
{
    public Crab? crab;
    public SpriteRenderer? ring;
    public float radius = 3f;
    private float age;

    protected override void Update()
    {
        if (crab == null || ring == null) return;
        if (crab.Pulsing) age = 0.0001f;
        if (age <= 0f) { ring.Shown = false; return; }
        age += Time.DeltaTime;
        var t = Math.Clamp(age / 0.35f, 0f, 1f);
        ring.Shown = t < 1f;
        var d = radius * 2f * (0.3f + 0.7f * t);
        ring.Size = new Vector2(d, d);
        ring.Color = ring.Color.WithAlpha(0.8f * (1f - t));
        if (t >= 1f) age = 0f;
    }
}
