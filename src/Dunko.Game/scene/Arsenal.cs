using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Templates of the explosives, the guns and their bullets, and the blast they make.
/// </summary>
public static class Arsenal
{
    /// <summary>How long a first-barrel bullet lives (the gun removes it after that).</summary>
    public const float BulletLife = Weapon.BulletLife;

    /// <summary>
    /// The most shots (bullets, pellets, rubber balls, rockets of every gun and creature) alive in
    /// one scene; a new one past it removes the oldest. A handful of guns never reach it.
    /// </summary>
    public const int MaxShots = 150;

    public const string ShotKind = "Shots";

    // One template each, shared by every gun and explosive that uses it.
    public static readonly Template Explosion = Blast(false);
    public static readonly Template SmokeCloud = Blast(true);
    public static readonly Template PlainBullet = Bullet();
    public static readonly Template RubberBullet = BounceBullet();
    public static readonly Template Missile = Rocket();
    public static readonly Template ShotSpark = Spark();

    // ---- the blast ----

    /// <summary>
    /// The blast picture: a white-hot flash, a ball of fire, smoke rising and sparks falling. The
    /// smoke bomb's version keeps pouring smoke for most of its ten seconds.
    /// </summary>
    public static Template Blast(bool smoke = false) => new(smoke ? "SmokeCloud" : "Blast", scene =>
    {
        var go = scene.CreateObject(smoke ? "SmokeCloud" : "Blast");

        var flashObj = go.CreateChild("Flash");
        var flash = flashObj.AddComponent<SpriteRenderer>();
        flash.Sprite = PropArt.Glow.Value;
        flash.Color = smoke ? new Color(0.9f, 0.95f, 0.85f) : new Color(1f, 0.93f, 0.7f);
        flash.SortingOrder = Art.Order.Effect + 2;
        var grow = flashObj.AddComponent<BlastFlash>();
        grow.sprite = flash;
        grow.duration = 0.3f;
        grow.startSize = 1.5f;
        grow.endSize = smoke ? 5f : 9f;

        if (!smoke)
        {
            var fire = Burst(go, "Fire", PropArt.Puff.Value, 32, 1.5f, 7f, 0.3f, 0.8f, 1.5f, 3.2f,
                new Color(1f, 0.78f, 0.3f), new Color(0.85f, 0.2f, 0.05f, 0f), new Vector2(0f, 3f));
            fire.SortingOrder = Art.Order.Effect + 1;
            var sparks = Burst(go, "Sparks", PropArt.Spark.Value, 34, 6f, 15f, 0.3f, 0.9f, 0.22f, 0.06f,
                new Color(1f, 0.95f, 0.6f), new Color(1f, 0.5f, 0.1f, 0f), new Vector2(0f, -9.81f));
            sparks.SortingOrder = Art.Order.Effect + 3;
        }
        // The smoke is on the blast's own object: the item reset clears what carries a particle
        // effect, and so takes the whole blast, flash and all.
        var cloud = Burst(go, null, PropArt.Puff.Value, smoke ? 14 : 18, 0.4f, smoke ? 3f : 2.5f,
            smoke ? 2.5f : 1f, smoke ? 4f : 2f, 1.2f, smoke ? 5f : 3.2f,
            smoke ? new Color(0.72f, 0.8f, 0.7f, 0.85f) : new Color(0.35f, 0.33f, 0.33f, 0.8f),
            smoke ? new Color(0.8f, 0.85f, 0.78f, 0f) : new Color(0.5f, 0.5f, 0.5f, 0f),
            new Vector2(0f, smoke ? 0.25f : 1.2f));
        cloud.SortingOrder = Art.Order.Effect;
        if (smoke)
        {
            var pour = cloud.GameObject.AddComponent<Emitter>();
            pour.effect = cloud;
            pour.interval = 0.35f;
            pour.duration = 6.5f;
        }
        return go;
    });

    /// <summary>
    /// Where a bullet strikes Dunko: a pinpoint flash, sparks sprayed back out of the hit and a
    /// puff of dust from his clothes. Its up axis is the way the bullet came from.
    /// </summary>
    public static Template Spark() => new("Shot Spark", scene =>
    {
        var go = scene.CreateObject("Shot Spark");
        var flashObj = go.CreateChild("Flash");
        var flash = flashObj.AddComponent<SpriteRenderer>();
        flash.Sprite = PropArt.Glow.Value;
        flash.Color = new Color(1f, 0.95f, 0.75f);
        flash.SortingOrder = Art.Order.Effect + 2;
        var grow = flashObj.AddComponent<BlastFlash>();
        grow.sprite = flash;
        grow.duration = 0.12f;
        grow.startSize = 0.25f;
        grow.endSize = 0.7f;
        var sparks = Burst(go, null, PropArt.Spark.Value, 9, 2.5f, 6f, 0.1f, 0.3f, 0.14f, 0.04f,
            new Color(1f, 0.95f, 0.6f), new Color(1f, 0.45f, 0.1f, 0f), new Vector2(0f, -9.81f));
        sparks.SpreadDegrees = 110f;
        sparks.SortingOrder = Art.Order.Effect + 3;
        var puff = Burst(go, "Puff", PropArt.Puff.Value, 5, 0.3f, 1.2f, 0.25f, 0.45f, 0.22f, 0.55f,
            new Color(0.85f, 0.82f, 0.76f, 0.7f), new Color(0.7f, 0.68f, 0.64f, 0f), new Vector2(0f, 0.6f));
        puff.SpreadDegrees = 140f;
        puff.SortingOrder = Art.Order.Effect + 1;
        return go;
    });

    private static ParticleEffect Burst(GameObject parent, string? name, Sprite sprite, int count, float minSpeed, float maxSpeed,
        float minLife, float maxLife, float size, float endSize, Color start, Color end, Vector2 gravity)
    {
        var p = (name == null ? parent : parent.CreateChild(name)).AddComponent<ParticleEffect>();
        p.Sprite = sprite;
        p.Count = count;
        p.MinSpeed = minSpeed;
        p.MaxSpeed = maxSpeed;
        p.MinLifetime = minLife;
        p.MaxLifetime = maxLife;
        p.Size = size;
        p.EndSize = endSize;
        p.StartColor = start;
        p.EndColor = end;
        p.Gravity = gravity;
        p.PlayOnStart = true;
        return p;
    }

    // ---- explosives ----

    private static Explosive Charge(GameObject go, float minVelocity, float radius, float force, int score, bool p, bool smoke)
    {
        var e = go.AddComponent<Explosive>();
        e.minRelativeVelocity = minVelocity;
        e.explosionRadius = radius;
        e.explosionForce = force;
        e.explosionEffect = smoke ? SmokeCloud : Explosion;
        e.explosionScore = score;
        e.p = p;
        e.smoke = smoke;
        return e;
    }

    /// <summary>A round black bomb with a lit fuse: goes off on a hard knock, or when the fuse burns down.</summary>
    public static Template Bomb() => new("Bomb", scene =>
    {
        var go = SmallProps.Sprite(scene, "Bomb", "Untagged", PropArt.Bomb.Value);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2.5f;
        var body = go.AddComponent<CircleCollider>();
        body.Radius = 0.34f;
        body.Friction = 0.5f;
        var bomb = Charge(go, 7f, 4.5f, 4f, 8, p: false, smoke: false);
        var fuse = go.AddComponent<Fuse>();
        fuse.explosive = bomb;
        fuse.delay = 4f;
        Fizz(go, new Vector3(0.12f, 0.52f, 0f));
        return go;
    });

    /// <summary>
    /// A wooden pallet with a dynamite bundle strapped underneath: the bundle is the explosive,
    /// and its blast takes the whole pallet with it.
    /// </summary>
    public static Template Dynamite() => new("Dynamite", scene =>
    {
        // The pallet is a "Prop" for the resets: they find the explosive by its bundle, which would leave the pallet behind.
        var go = SmallProps.Sprite(scene, "Dynamite Pallet", "Prop", PropArt.Pallet.Value);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 6f;
        var deck = go.AddComponent<BoxCollider>();
        deck.Size = new Vector2(1.8f, 0.28f);
        deck.Friction = 0.7f;
        var bundle = SmallProps.Sprite(scene, "Dynamite", "Untagged", PropArt.Dynamite.Value);
        bundle.Transform.SetParent(go.Transform, false);
        bundle.Transform.LocalPosition = new Vector3(0f, -0.36f, 0f);
        var sticks = bundle.AddComponent<BoxCollider>();
        sticks.Size = new Vector2(0.92f, 0.4f);
        Charge(bundle, 5f, 6f, 5f, 15, p: true, smoke: false);
        return go;
    });

    /// <summary>A green canister that bursts into a cloud which hangs in the air for ten seconds.</summary>
    public static Template SmokeBomb() => new("SmokeBomb", scene =>
    {
        var go = SmallProps.Sprite(scene, "Smoke Bomb", "Untagged", PropArt.SmokeBomb.Value);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1.5f;
        var can = go.AddComponent<CapsuleCollider>();
        can.Size = new Vector2(0.46f, 0.8f);
        var bomb = Charge(go, 5f, 3.5f, 2f, 5, p: false, smoke: true);
        var fuse = go.AddComponent<Fuse>();
        fuse.explosive = bomb;
        fuse.delay = 3f;
        Fizz(go, new Vector3(0.14f, 0.42f, 0f));
        return go;
    });

    // Sparks off a burning fuse.
    private static void Fizz(GameObject go, Vector3 at)
    {
        var fizz = go.CreateChild("Fuse Sparks", at);
        var p = fizz.AddComponent<ParticleEffect>();
        p.Sprite = PropArt.Spark.Value;
        p.Count = 3;
        p.MinSpeed = 0.6f;
        p.MaxSpeed = 1.8f;
        p.MinLifetime = 0.15f;
        p.MaxLifetime = 0.35f;
        p.Size = 0.12f;
        p.EndSize = 0.03f;
        p.StartColor = new Color(1f, 0.95f, 0.55f);
        p.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        p.Gravity = new Vector2(0f, -3f);
        p.SpreadDegrees = 140f;
        p.SortingOrder = Art.Order.Prop + 2;
        var e = fizz.AddComponent<Emitter>();
        e.effect = p;
        e.interval = 0.05f;
    }

    // ---- bullets ----

    private static GameObject Shot(Scene scene, string name, string tag, Sprite sprite, float mass)
    {
        var go = SmallProps.Sprite(scene, name, tag, sprite);
        go.Layer = Layers.Shots;
        go.GetComponent<SpriteRenderer>()!.SortingOrder = Art.Order.Prop + 1;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsBullet = true;
        go.AddComponent<StayInField>();
        var crowd = go.AddComponent<Crowd>();
        crowd.kind = ShotKind;
        crowd.limit = MaxShots;
        return go;
    }

    /// <summary>A plain brass bullet: 5 points on Dunko, swallowed by the ground.</summary>
    public static Template Bullet() => new("Bullet", scene =>
    {
        var go = Shot(scene, "Bullet", "Bullet", PropArt.Bullet.Value, 0.05f);
        // Nothing on a plain bullet keeps state of its own: past the cap the oldest is reused.
        go.GetComponent<Crowd>()!.reusable = true;
        var c = go.AddComponent<CapsuleCollider>();
        c.Size = new Vector2(0.3f, 0.12f);
        c.Direction = CapsuleDirection.Horizontal;
        go.GetComponent<Rigidbody>()!.GravityScale = 0.3f;
        go.AddComponent(new HitValue { points = 5, spent = true, sound = false, impact = false });
        return go;
    });

    /// <summary>A rubber ball that bounces about and scores on every touch of Dunko.</summary>
    public static Template BounceBullet() => new("BounceBullet", scene =>
    {
        var go = Shot(scene, "BounceBullet", "BounceBullet", PropArt.BounceBall.Value, 0.08f);
        var c = go.AddComponent<CircleCollider>();
        c.Radius = 0.15f;
        c.Bounciness = 0.85f;
        c.Friction = 0.2f;
        // Every rubber ball glows through the colours.
        var ballSprite = go.GetComponent<SpriteRenderer>()!;
        ballSprite.Color = Color.FromHsv(0.9f, 1f, 1f);
        var rgb = go.AddComponent<RGBDunko>();
        rgb.colorType = RGBDunko.CType.sprite;
        rgb.sprites = [ballSprite];
        rgb.transitionTime = 0.8f;
        SmallProps.ClearedByResets(go);
        go.AddComponent(new HitValue { points = 5, sound = false });
        return go;
    });

    /// <summary>A rocket: a bullet carrying an explosive that bursts on whatever it strikes.</summary>
    public static Template Rocket() => new("Rocket", scene =>
    {
        var go = Shot(scene, "Rocket", "Bullet", PropArt.Rocket.Value, 0.3f);
        var c = go.AddComponent<CapsuleCollider>();
        c.Size = new Vector2(0.56f, 0.2f);
        c.Direction = CapsuleDirection.Horizontal;
        go.GetComponent<Rigidbody>()!.GravityScale = 0.15f;
        go.AddComponent(new HitValue { points = 5, spent = true, sound = false, impact = false });
        Charge(go, 1f, 3.5f, 3.5f, 6, p: false, smoke: false);
        var trail = go.CreateChild("Exhaust", new Vector3(-0.3f, 0f, 0f));
        var p = trail.AddComponent<ParticleEffect>();
        p.Sprite = PropArt.Puff.Value;
        p.Count = 2;
        p.MinSpeed = 0.2f;
        p.MaxSpeed = 0.8f;
        p.MinLifetime = 0.2f;
        p.MaxLifetime = 0.5f;
        p.Size = 0.25f;
        p.EndSize = 0.6f;
        p.StartColor = new Color(1f, 0.75f, 0.35f, 0.9f);
        p.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        p.Gravity = new Vector2(0f, 0.5f);
        p.SortingOrder = Art.Order.Prop;
        var e = trail.AddComponent<Emitter>();
        e.effect = p;
        e.interval = 0.03f;
        return go;
    });

    // ---- guns ----

    private sealed record GunSpec(string Name, Sprite Sprite, float Length, float FireRate, float BulletSpeed,
        Template Bullet, int BulletCount = 1, bool RandomOffset = false, bool SecondTip = false);

    private static Template Gun(GunSpec s) => new(s.Name, scene =>
    {
        var go = SmallProps.Sprite(scene, s.Name, "Untagged", s.Sprite);
        go.Layer = Layers.Shots;
        var sr = go.GetComponent<SpriteRenderer>()!;
        // A floating turret: it turns itself toward Dunko, so physics must not turn it back.
        var rb = go.AddComponent<Rigidbody>();
        rb.BodyType = RigidbodyType.Kinematic;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(s.Length * 0.8f, 0.22f);
        box.Offset = new Vector2(s.Length * 0.25f, 0.02f);
        go.AddComponent<FaceUpright>().sprite = sr;

        var w = go.AddComponent<Weapon>();
        var y = s.SecondTip ? 0.04f : 0.06f;
        w.guntip = Tip(go, "Gun Tip", new Vector3(s.Length * 0.72f, y, 0f));
        if (s.SecondTip)
        {
            w.useSecondGunTip = true;
            w.secondgunTip = Tip(go, "Second Gun Tip", new Vector3(s.Length * 0.72f, y - 0.08f, 0f));
        }
        w.fireRate = s.FireRate;
        w.bulletSpeed = s.BulletSpeed;
        w.bullet = s.Bullet;
        w.playSound = true;
        w.bulletCount = s.BulletCount;
        w.randomOffset = s.RandomOffset;
        return go;
    });

    private static Transform Tip(GameObject gun, string name, Vector3 at)
    {
        var tip = gun.CreateChild(name, at);
        var flashObj = tip.CreateChild("Muzzle Flash");
        var flash = flashObj.AddComponent<SpriteRenderer>();
        flash.Sprite = PropArt.Flash.Value;
        flash.SortingOrder = Art.Order.Prop + 2;
        flash.Shown = false;
        tip.AddComponent<MuzzleFlash>().flash = flash;
        return tip.Transform;
    }

    public static Template Pistol() => Gun(new("Pistol", PropArt.Pistol.Value, 0.86f, 1.5f, 1.6f, PlainBullet));

    /// <summary>Five pellets a shot, scattered.</summary>
    public static Template Shotgun() =>
        Gun(new("Shotgun", PropArt.Shotgun.Value, 1.5f, 0.7f, 1.5f, PlainBullet, BulletCount: 5, RandomOffset: true));

    /// <summary>Two barrels, two bullets a shot.</summary>
    public static Template DoubleBarrel() =>
        Gun(new("DoubleBarrel", PropArt.DoubleBarrel.Value, 1.5f, 1f, 1.7f, PlainBullet, SecondTip: true));

    /// <summary>Fires rubber balls that bounce about for ten seconds.</summary>
    public static Template BounceGun() => Gun(new("BounceGun", PropArt.BounceGun.Value, 1.1f, 2f, 0.9f, RubberBullet));

    /// <summary>Fires rockets, slowly.</summary>
    public static Template RocketLauncher() => Gun(new("RocketLauncher", PropArt.Launcher.Value, 1.7f, 0.4f, 3f, Missile));
}
