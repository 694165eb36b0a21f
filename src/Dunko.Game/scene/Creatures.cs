using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The four walking enemies: Dunko's own skeleton in their own clothes, with their gear drawn on
/// top and their behaviour on the root.
/// </summary>
public static class Creatures
{
    // Stronger than Dunko's posture: nothing knocks a creature down, so it must hold itself up.
    private const float MuscleBoost = 2.5f;
    // Arms that aim close this share of the gap per second of frame time.
    private const float AimForce = 9f;

    private static readonly DunkoLook KaboomLook = DunkoLook.Classic with
    {
        Shirt = Color.FromHex("#3a3a40"),
        Trousers = Color.FromHex("#5b4636"),
        Skin = Color.FromHex("#f2c6a0"),
        Hair = Color.FromHex("#1a1a1a"),
        Shoes = Color.FromHex("#201c1c"),
        Stripe = null,
    };

    private static readonly DunkoLook RobotLook = DunkoLook.Classic with
    {
        Shirt = Color.FromHex("#9aa5b5"),
        Trousers = Color.FromHex("#6b7686"),
        Skin = Color.FromHex("#c7d0dc"),
        Hair = Color.FromHex("#c7d0dc"),
        Shoes = Color.FromHex("#3d4452"),
        Stripe = Color.FromHex("#ffb627"),
        HasHair = false,
    };

    private static readonly DunkoLook TreeLook = DunkoLook.Classic with
    {
        Shirt = Color.FromHex("#5e9e3c"),
        Trousers = Color.FromHex("#7a5230"),
        Skin = Color.FromHex("#c9a27a"),
        Hair = Color.FromHex("#3f7d2a"),
        Shoes = Color.FromHex("#4a3520"),
        Stripe = Color.FromHex("#a6d86b"),
    };

    private static readonly DunkoLook WillyLook = DunkoLook.Classic with
    {
        Shirt = Color.FromHex("#c0392b"),
        Trousers = Color.FromHex("#34495e"),
        Hair = Color.FromHex("#8e5b2e"),
        Shoes = Color.FromHex("#6b3e1e"),
        Stripe = Color.FromHex("#f1c40f"),
    };

    private static Skeleton Figure(Scene scene, string name, DunkoLook look)
    {
        Layers.Configure(scene.Physics);
        var s = DunkoSkeleton.Build(scene, name, look, Layers.Creatures);
        s.Root.Tag = "Untagged";
        foreach (var m in s.Muscles) m.force *= MuscleBoost;
        return s;
    }

    // Gear drawn on a bone, above the bone's own picture.
    private static SpriteRenderer Wear(Rigidbody bone, string name, Sprite sprite, Vector2 at, int order = 13)
    {
        var go = bone.GameObject.CreateChild(name, new Vector3(at, 0f));
        go.Layer = bone.GameObject.Layer;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return sr;
    }

    // A gun in the hand, muzzle along the forearm's down axis (where the aim points it).
    private static Transform HeldGun(Rigidbody forearm, Transform hand, Sprite gun, int order)
    {
        var holder = forearm.GameObject.CreateChild("Gun", hand.LocalPosition);
        holder.Layer = forearm.GameObject.Layer;
        holder.Transform.LocalAngle = -90f;
        var sr = holder.AddComponent<SpriteRenderer>();
        sr.Sprite = gun;
        sr.SortingOrder = order;
        holder.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        var tip = holder.CreateChild("Gun Tip", new Vector3(0.5f, 0.04f, 0f));
        tip.Layer = holder.Layer;
        var flash = tip.CreateChild("Muzzle Flash").AddComponent<SpriteRenderer>();
        flash.Sprite = PropArt.Flash.Value;
        flash.SortingOrder = order + 1;
        flash.Shown = false;
        tip.AddComponent<MuzzleFlash>().flash = flash;
        return tip.Transform;
    }

    // An aiming arm carries no weight: between two frames' pulls gravity would let it sag, and the
    // shots would go into the floor in front of Dunko.
    private static Muscle Aim(Rigidbody bone)
    {
        bone.GravityScale = 0f;
        return new Muscle { bone = bone, restRotation = 0f, force = AimForce };
    }

    private static Muscle[] Without(Muscle[] all, params Rigidbody[] bones) => all.Where(m => !bones.Contains(m.bone)).ToArray();

    /// <summary>A man in a dynamite vest who walks up to Dunko and blows up beside him.</summary>
    public static Template ExplosiveDunko() => new("ExplosiveDunko", scene =>
    {
        var s = Figure(scene, "Explosive Dunko", KaboomLook);
        Wear(s.Torso, "Vest", PropArt.TntVest.Value, new Vector2(0f, 0.02f), 12);
        Wear(s.Head, "Brows", PropArt.Brows.Value, new Vector2(0f, 0.07f), 14);
        var bang = s.Torso.GameObject.AddComponent<Explosive>();
        bang.minRelativeVelocity = 18f;
        bang.explosionRadius = 4.5f;
        bang.explosionForce = 4.5f;
        bang.explosionEffect = Arsenal.Explosion;
        bang.explosionScore = 20;
        // Set off by a hard knock, it takes the whole figure, as its own range test does.
        bang.p = true;

        var e = s.Root.AddComponent<ExplosiveDunko>();
        e.minDistanceToDunko = 1.4f;
        e.body = s.Body;
        e.rbLeft = s.ShinLeft;
        e.rbRight = s.ShinRight;
        e.walkRightVector = new Vector2(4.5f, 2.5f);
        e.walkLeftVector = new Vector2(-4.5f, 2.5f);
        e.MoveDelay = 0.45f;
        e.muscles = s.Muscles;
        return s.Root;
    });

    /// <summary>A robot that marches one way, its arm cannon following Dunko.</summary>
    public static Template PelgrumRobot() => new("PelgrumRobot", scene =>
    {
        var s = Figure(scene, "Pelgrum Robot", RobotLook);
        Wear(s.Head, "Visor", PropArt.Visor.Value, new Vector2(0f, 0.02f), 14);
        var r = s.Root.AddComponent<PelgrumRobot>();
        r.goLeft = true;
        r.goRight = false;
        r.rbLeft = s.ShinLeft;
        r.rbRight = s.ShinRight;
        r.walkRightVector = new Vector2(3.5f, 2.2f);
        r.walkLeftVector = new Vector2(-3.5f, 2.2f);
        r.MoveDelay = 0.6f;
        r.guntip = HeldGun(s.ForearmRight, s.HandRight, PropArt.Pistol.Value, 15);
        r.fireRate = 1.2f;
        r.bulletPrefab = Arsenal.PlainBullet;
        r.bulletSpeed = 1.5f;
        r.muscles = Without(s.Muscles, s.UpperArmRight, s.ForearmRight);
        r.aimMuscles = [Aim(s.UpperArmRight), Aim(s.ForearmRight)];
        r.body = s.Body;
        return s.Root;
    });

    /// <summary>A gardener who wanders about and plants a growing tree now and then.</summary>
    public static Template TreeGuy() => new("TreeGuy", scene =>
    {
        var s = Figure(scene, "Tree Guy", TreeLook);
        Wear(s.Head, "Leaves", PropArt.LeafCrown.Value, new Vector2(0f, 0.17f), 14);
        var t = s.Root.AddComponent<TreeGuy>();
        t.rbLeft = s.ShinLeft;
        t.rbRight = s.ShinRight;
        t.walkRightVector = new Vector2(3f, 2f);
        t.walkLeftVector = new Vector2(-3f, 2f);
        t.MoveDelay = 0.6f;
        t.treePrefab = SmallProps.Tree();
        // Just in front of the feet, so the sapling does not grow inside him.
        var spot = s.Torso.GameObject.CreateChild("Tree Spot", new Vector3(0.55f, 0.05f - DunkoSkeleton.TorsoY, 0f));
        t.treePos = spot.Transform;
        t.muscles = s.Muscles;
        t.body = s.Body;
        return s.Root;
    });

    /// <summary>A gunslinger who stands his ground and fires two guns at Dunko.</summary>
    public static Template Willy() => new("Willy", scene =>
    {
        var s = Figure(scene, "Willy", WillyLook);
        Wear(s.Head, "Hat", PropArt.Hat.Value, new Vector2(0f, 0.2f), 14);
        var w = s.Root.AddComponent<Willy>();
        w.guntip = HeldGun(s.ForearmRight, s.HandRight, PropArt.Pistol.Value, 15);
        w.fireRate = 1f;
        w.bulletPrefab = Arsenal.PlainBullet;
        w.bulletSpeed = 1.6f;
        w.secondGunTip = HeldGun(s.ForearmLeft, s.HandLeft, PropArt.BounceGun.Value, 6);
        w.fireRate2 = 0.5f;
        w.bullet2Prefab = Arsenal.RubberBullet;
        w.bullet2Speed = 0.9f;
        w.muscles = Without(s.Muscles, s.UpperArmRight, s.ForearmRight, s.UpperArmLeft, s.ForearmLeft);
        w.aimMuscles = [Aim(s.UpperArmRight), Aim(s.ForearmRight), Aim(s.UpperArmLeft), Aim(s.ForearmLeft)];
        w.body = s.Body;
        return s.Root;
    });
}
