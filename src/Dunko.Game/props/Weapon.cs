/*
 * Aims the gun at Dunko each frame, then fires a volley once the time held in nextTimeToFire has
 * passed. Shoot places each bullet at the tip, scattered if asked, and Fire takes one back from a
 * full Crowd roll or spawns it, then pushes it along its own right axis. Turning comes before
 * firing, so a volley uses this frame's aim.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A gun that keeps turning toward Dunko and fires at a steady rate.</summary>
public sealed class Weapon : Behaviour
{
    public Transform? dunko;
    public Transform? guntip;
    public bool useSecondGunTip;
    public Transform? secondgunTip;
    /// <summary>Shots per second.</summary>
    public float fireRate;
    public float bulletSpeed;
    private float nextTimeToFire;
    public Template? bullet;
    public bool playSound;
    public int bulletCount;
    public bool randomOffset;

    public Weapon() => bulletCount = 1;

    /// <summary>How long the first barrel's bullets live.</summary>
    public const float BulletLife = 10f;

    protected override void Start()
    {
        dunko = Controller.instance?.dunko;
        // The first shot waits one plain interval, without the sandbox multiplier: 0.5 s at
        // fireRate 2.
        nextTimeToFire = Time.Time + 1f / fireRate;
    }

    protected override void Update()
    {
        dunko = Aim.Follow(dunko);
        if (dunko != null)
        {
            var me = Transform.Position2D;
            var d = dunko.Position2D;
            var a = MathF.Atan2(me.Y - d.Y, me.X - d.X) * (180f / MathF.PI);
            // The angle runs from Dunko to the gun, so half a turn is taken off to face him: with
            // Dunko straight to the right, Atan2 gives 180 and the gun turns to 0.
            Transform.Rotation = Transform.FromAngle(a - 180f);
        }
        if (nextTimeToFire < Time.Time)
        {
            // Counted from now, not from the moment that was due, so a slow frame gives one volley
            // and no burst to catch up.
            nextTimeToFire = Time.Time + 1f / (fireRate * (Controller.instance?.GetSandboxMulti() ?? 1f));
            Shoot();
        }
    }

    private void Shoot()
    {
        if (bullet == null || guntip == null) return;
        if (playSound) SoundManager.instance?.Play("Shoot");
        MuzzleFlash.At(guntip);
        if (useSecondGunTip) MuzzleFlash.At(secondgunTip);
        for (var i = 0; i < bulletCount; i++)
        {
            Vector3 position;
            Quaternion rotation;
            if (randomOffset)
            {
                var angle = Random.Range(-20f, 20f);
                var x = Random.Range(-0.3f, 0.3f);
                var y = Random.Range(-0.3f, 0.3f);
                position = guntip.Position + new Vector3(x, y, 0f);
                var z = guntip.Angle;
                if (z < 0f) z += 360f;
                rotation = Transform.FromAngle(z + angle);
            }
            else
            {
                position = guntip.Position;
                rotation = guntip.Rotation;
            }
            var first = Fire(position, rotation);

            // A second-barrel bullet has no timer, so only a kind the ground swallows may come
            // out of it; a bouncing one would stay for good.
            if (useSecondGunTip && secondgunTip != null && first.Tag == "Bullet")
                Fire(secondgunTip.Position, secondgunTip.Rotation);

            // Set again for each shot, because Reuse cancels the removal pending on a recycled
            // bullet.
            Remove(first, BulletLife);
        }
    }

    private GameObject Fire(Vector3 position, Quaternion rotation)
    {
        var b = Crowd.Reuse(Scene, Arsenal.ShotKind, bullet!, position, rotation);
        if (b == null)
        {
            b = Spawn(bullet!, position, rotation);
            // Reuse compares this template with the one asked for, so a bullet left without it
            // would be passed over.
            if (b.GetComponent<Crowd>() is { } crowd) crowd.template = bullet;
        }
        var right = b.Transform.Right;
        b.GetComponent<Rigidbody>()?.AddImpulse(bulletSpeed * new Vector2(right.X, right.Y));
        return b;
    }
}
