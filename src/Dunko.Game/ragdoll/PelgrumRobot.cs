/*
 * Update follows the target, aims the arm, fires once the timer has run out and walks, while
 * FixedUpdate pulls the posture muscles on the physics step.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A walker that keeps its direction, aims its arm at Dunko and fires.</summary>
public sealed class PelgrumRobot : Walker
{
    public Transform? dunko;
    private Rigidbody? rbBody;
    public Transform? guntip;
    /// <summary>Shots per second.</summary>
    public float fireRate;
    private float nextTimeToFire;
    public Template? bulletPrefab;
    public float bulletSpeed;
    public Muscle[] muscles = Array.Empty<Muscle>();
    public Muscle[] aimMuscles = Array.Empty<Muscle>();
    public Transform? body;

    public Rigidbody? RbBody => rbBody;

    protected override void Start()
    {
        dunko = Controller.instance?.dunko;
        rbBody = body?.GameObject.GetComponent<Rigidbody>();
        // The first shot waits one full interval; a fireRate of 0 makes that infinite, so none
        // comes.
        nextTimeToFire = Time.Time + 1f / fireRate;
    }

    protected override void Update()
    {
        dunko = Aim.Follow(dunko);
        WalkCycle.AimAt(aimMuscles, body, dunko);
        if (Time.Time > nextTimeToFire)
        {
            // Counted from now, so a late frame gives one shot, not a burst; fireRate 2 with a
            // multiplier of 1.3 waits 1 / 2.6, about 0.38 s.
            nextTimeToFire = Time.Time + 1f / (fireRate * (Controller.instance?.GetSandboxMulti() ?? 1f));
            Shoot();
        }
        Walk();
    }

    protected override void FixedUpdate()
    {
        foreach (var m in muscles) m.ActivateMuscle();
    }

    private void Shoot() => WalkCycle.Shoot(this, guntip, bulletPrefab, bulletSpeed);
}
