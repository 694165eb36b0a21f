using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The leg impulses of one step and the creatures' aim and gun, shared by the walkers.</summary>
internal static class WalkCycle
{
    /// <summary>The swinging leg gets the whole vector, the standing one half of it back.</summary>
    public static void Step(Rigidbody? swing, Rigidbody? standing, Vector2 v)
    {
        swing?.AddImpulse(v);
        standing?.AddImpulse(-0.5f * v);
    }

    public static float AngleFrom(Vector2 from, Vector2 to) =>
        MathF.Atan2(to.Y - from.Y, to.X - from.X) * (180f / MathF.PI);

    /// <summary>Points each arm's local down axis at Dunko, at its muscle's rate (frame time).</summary>
    public static void AimAt(Muscle[] aimMuscles, Transform? body, Transform? dunko)
    {
        if (body == null || dunko == null) return;
        var a = AngleFrom(dunko.Position2D, body.Position2D);
        foreach (var m in aimMuscles)
        {
            m.restRotation = a - 90f;
            m.ActivateMuscle();
        }
    }

    /// <summary>One creature gun shot: sound, flash, one bullet along the tip's right axis, gone after 10 s.</summary>
    public static void Shoot(Behaviour shooter, Transform? tip, Template? bullet, float speed)
    {
        if (tip == null || bullet == null) return;
        SoundManager.instance?.Play("Shoot");
        MuzzleFlash.At(tip);
        var b = shooter.Scene.Spawn(bullet, tip.Position, tip.Rotation);
        var right = tip.Right;
        b.GetComponent<Rigidbody>()?.AddImpulse(speed * new Vector2(right.X, right.Y));
        shooter.Scene.Remove(b, Weapon.BulletLife);
    }
}
