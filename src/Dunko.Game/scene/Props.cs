using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Templates of the simple spawnable props and the landing dust, with their drawn sprites.
/// Sprites are drawn once per process and shared by every copy.
/// </summary>
public static class Props
{
    /// <summary>The props' physics layer (named "Props" in the layer table).</summary>
    public const int PropsLayer = Layers.Props;

    private static readonly Lazy<Sprite> CrateSprite = new(DrawCrate);
    private static readonly Lazy<Sprite> BeanSprite = new(DrawBean);
    private static readonly Lazy<Sprite> PadSprite = new(DrawPad);
    private static readonly Lazy<Sprite> WellSprite = new(DrawWell);
    private static readonly Lazy<Sprite> WellRangeSprite = new(DrawWellRange);
    private static readonly Lazy<Sprite> DustSprite = new(DrawDust);

    /// <summary>Radius of the gravity well's pull.</summary>
    public const float WellRadius = 2.5f;

    /// <summary>A wooden box, tagged "Prop".</summary>
    public static Template Crate() => new("Crate", scene =>
    {
        var go = Prop(scene, "Crate", "Prop", CrateSprite.Value);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(1f, 1f);
        box.Friction = 0.6f;
        return go;
    });

    /// <summary>A small bean, tagged "BEAN".</summary>
    public static Template Bean() => new("Bean", scene =>
    {
        var go = Prop(scene, "Bean", "BEAN", BeanSprite.Value);
        // Big for a bean, so a handful reads in a small window (at least 20 px across at 600 high).
        var size = new Vector2(0.38f, 0.57f);
        go.GetComponent<SpriteRenderer>()!.Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 0.15f;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Size = size;
        capsule.Direction = CapsuleDirection.Vertical;
        capsule.Bounciness = 0.2f;
        go.AddComponent(new HitValue { points = 1, stopsDead = true, impact = false });
        return go;
    });

    /// <summary>
    /// A springy pad, tagged "Jumppad": a heavy upright body that falls to the ground and
    /// launches whatever lands on its top.
    /// </summary>
    public static Template JumpPad() => new("Jumppad", scene =>
    {
        var go = Prop(scene, "Jumppad", "Jumppad", PadSprite.Value);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        rb.FreezeRotation = true;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.6f, 0.5f);
        box.Friction = 0.8f;
        var spring = go.AddComponent<PadSpring>();
        spring.launchSpeed = 14f;
        spring.armDelay = 0.5f;
        spring.rethrowDelay = 1.5f;
        spring.hitInterval = 1f;
        go.AddComponent(new HitValue { points = 1 });
        return go;
    });

    /// <summary>
    /// A held gravity well: a kinematic body whose trigger circle pulls every body inside
    /// towards its centre (a negative push).
    /// </summary>
    public static Template GravityWell() => new("GravityWell", scene =>
    {
        var go = Prop(scene, "GravityWell", "Untagged", WellSprite.Value);
        go.GetComponent<SpriteRenderer>()!.SortingOrder = Art.Order.Effect;
        var rb = go.AddComponent<Rigidbody>();
        rb.BodyType = RigidbodyType.Kinematic;
        var field = go.AddComponent<CircleCollider>();
        field.Radius = WellRadius;
        field.IsTrigger = true;
        field.UsedByEffector = true;
        var effector = go.AddComponent<PointEffector>();
        effector.ForceMagnitude = -25f;
        var range = scene.CreateObject("Range", go.Transform);
        range.Layer = PropsLayer;
        var ring = range.AddComponent<SpriteRenderer>();
        ring.Sprite = WellRangeSprite.Value;
        ring.Size = new Vector2(WellRadius * 2f, WellRadius * 2f);
        ring.SortingOrder = Art.Order.Prop - 1;
        return go;
    });

    /// <summary>A puff of dust flying up and out, for the ragdoll's landings. Its spawner removes it.</summary>
    public static Template LandingDust() => new("LandingDust", scene =>
    {
        var go = scene.CreateObject("LandingDust");
        var dust = go.AddComponent<ParticleEffect>();
        dust.Sprite = DustSprite.Value;
        dust.Count = 14;
        dust.SpreadDegrees = 150f;
        dust.MinSpeed = 0.6f;
        dust.MaxSpeed = 2.4f;
        dust.MinLifetime = 0.35f;
        dust.MaxLifetime = 0.8f;
        dust.Size = 0.35f;
        dust.EndSize = 0.75f;
        dust.Gravity = new Vector2(0f, -1.5f);
        dust.StartColor = new Color(0.86f, 0.79f, 0.66f, 0.85f);
        dust.EndColor = new Color(0.86f, 0.79f, 0.66f, 0f);
        dust.PlayOnStart = true;
        dust.SortingOrder = Art.Order.Effect;
        return go;
    });

    private static GameObject Prop(Scene scene, string name, string tag, Sprite sprite)
    {
        var go = scene.CreateObject(name);
        go.Tag = tag;
        go.Layer = PropsLayer;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = Art.Order.Prop;
        // A crate squeezed through the floor by a tall pile would fall for ever, costing every step.
        go.AddComponent<StayInField>();
        return go;
    }

    // ---- sprites ----

    private static Sprite DrawCrate()
    {
        var t = Art.NewTexture(64, 64, "Crate");
        var dark = Art.Rgb(112, 70, 34);
        var wood = Art.Rgb(196, 138, 72);
        t.FillRoundedRect(new RectF(0, 0, 64, 64), 6, dark);
        for (var i = 0; i < 3; i++)
        {
            var plank = new RectF(6, 6 + i * 18f, 52, 16);
            t.FillRoundedRect(plank, 3, Art.Shade(wood, i == 1 ? 1.06f : 0.96f));
            t.DrawLine(new Vector2(10, plank.Y + 5), new Vector2(54, plank.Y + 6), 1f, Art.Shade(wood, 0.82f));
        }
        t.DrawLine(new Vector2(10, 54), new Vector2(54, 10), 7f, Art.Shade(wood, 0.8f));
        t.DrawLine(new Vector2(10, 54), new Vector2(54, 10), 4f, Art.Shade(wood, 1.1f));
        foreach (var p in new[] { new Vector2(9, 9), new Vector2(55, 9), new Vector2(9, 55), new Vector2(55, 55) })
            t.FillCircle(p, 2.2f, Art.Rgb(70, 60, 55));
        Art.Grain(t, 0.06f, 4);
        return t.ToSprite(64f);
    }

    private static Sprite DrawBean()
    {
        var t = Art.NewTexture(30, 45, "Bean");
        var skin = Art.Rgb(150, 52, 40);
        Art.FillEllipse(t, new Vector2(15, 22.5f), new Vector2(14, 21.5f), Art.Shade(skin, 0.6f));
        Art.FillEllipse(t, new Vector2(15, 22.5f), new Vector2(12.5f, 20f), skin);
        // The kidney dent and a glossy highlight.
        Art.FillEllipse(t, new Vector2(24, 23), new Vector2(4, 7), Art.Shade(skin, 0.75f));
        Art.FillEllipse(t, new Vector2(10, 14), new Vector2(3.5f, 7f), new Color(1, 1, 1, 0.35f));
        return t.ToSprite(100f);
    }

    private static Sprite DrawPad()
    {
        var t = Art.NewTexture(102, 32, "Jumppad");
        var metal = Art.Rgb(80, 86, 98);
        t.FillRoundedRect(new RectF(2, 22, 98, 10), 4, metal);
        for (var i = 0; i < 5; i++)
        {
            var x = 16 + i * 17.5f;
            t.DrawLine(new Vector2(x - 5, 23), new Vector2(x + 5, 17), 3f, Art.Rgb(200, 205, 215));
            t.DrawLine(new Vector2(x + 5, 17), new Vector2(x - 5, 12), 3f, Art.Rgb(170, 175, 185));
        }
        Art.Panel(t, new RectF(1, 2, 100, 11), 5, Art.Rgb(235, 70, 60), Art.Rgb(150, 35, 30), 2f, shadow: false);
        t.DrawLine(new Vector2(20, 7), new Vector2(82, 7), 2f, Art.Rgb(255, 210, 80));
        return t.ToSprite(64f);
    }

    private static Sprite DrawWell()
    {
        return Art.Later(128, 128, "GravityWell", t =>
        {
            var c = new Vector2(64, 64);
            Art.Glow(t, c, 64, Art.Rgb(150, 90, 255, 0.9f), 1.6f);
            Art.Glow(t, c, 34, Art.Rgb(220, 180, 255), 1.2f);
            for (var arm = 0; arm < 3; arm++)
                for (var k = 0; k < 80; k++)
                {
                    var a = arm * MathF.Tau / 3f + k * 0.07f;
                    var r = 46f - k * 0.45f;
                    t.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, 3f - k * 0.025f, new Color(1, 1, 1, 0.3f));
                }
            t.FillCircle(c, 11, Art.Rgb(25, 10, 45));
            t.FillCircle(c, 7, Art.Rgb(5, 0, 12));
        }).ToSprite(64f);
    }

    private static Sprite DrawWellRange()
    {
        return Art.Later(128, 128, "GravityWellRange", t =>
        {
            var c = new Vector2(64, 64);
            Art.Glow(t, c, 63, Art.Rgb(150, 90, 255, 0.18f), 0.6f);
            // A thin bright ring marks the edge of the pull.
            for (var y = 0; y < 128; y++)
                for (var x = 0; x < 128; x++)
                {
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                    if (d is > 61f and < 63.5f) Art.Blend(t, x, y, Art.Rgb(200, 165, 255, 0.35f), 1f - MathF.Abs(d - 62.2f) / 1.3f);
                }
        }).ToSprite(16f);
    }

    private static Sprite DrawDust()
    {
        var t = Art.NewTexture(32, 32, "Dust");
        Art.Glow(t, new Vector2(16, 16), 16, Color.White, 1.4f);
        Art.Glow(t, new Vector2(12, 13), 9, Color.White, 1.2f);
        return t.ToSprite(32f);
    }
}

/// <summary>
/// The jump pad's spring: whatever lands on the pad's top is launched upwards. A pad is a toy, not
/// a hammer: a newly placed pad sets its spring first, so what it was put into is not thrown; it
/// throws the same body again only after a pause; and its contacts with Dunko are one hit until he
/// has been off it for a while, so a ragdoll jostling on it is not scored over and over.
/// </summary>
public sealed class PadSpring : Behaviour
{
    /// <summary>Upward speed given to a body that lands on the top, in world units per second.</summary>
    public float launchSpeed;
    /// <summary>Game seconds after the pad first runs before its spring throws anything.</summary>
    public float armDelay;
    /// <summary>Game seconds before the pad throws the same body again.</summary>
    public float rethrowDelay;
    /// <summary>Game seconds Dunko must be off the pad before a contact with it is a new hit.</summary>
    public float hitInterval;

    private float _armedAt = float.PositiveInfinity;
    private float _lastContact = float.NegativeInfinity;
    private readonly Dictionary<Rigidbody, float> _thrown = new();

    protected override void Start() => _armedAt = Time.Time + armDelay;

    /// <summary>
    /// True when a contact with Dunko now is a new hit: he has been off the pad for a whole interval.
    /// Every contact starts the interval again, so jostling on the pad stays one hit.
    /// </summary>
    public bool CountsHit()
    {
        var fresh = Time.Time - _lastContact >= hitInterval;
        _lastContact = Time.Time;
        return fresh;
    }

    protected override void OnCollisionBegin(Collision collision) => Touch(collision);

    internal void Touch(Collision collision)
    {
        var rb = collision.Rigidbody;
        if (rb == null || rb.BodyType != RigidbodyType.Dynamic) return;
        var up = Transform.Up;
        var upward = new Vector2(up.X, up.Y);
        // Only the top launches; a body sliding into the side just bumps it.
        if (Vector2.Dot(collision.Normal, upward) < 0.5f) return;
        if (Time.Time < _armedAt) return;
        if (_thrown.TryGetValue(rb, out var at) && Time.Time - at < rethrowDelay) return;
        _thrown[rb] = Time.Time;
        rb.AddImpulse(upward * (launchSpeed * rb.Mass));
    }
}
