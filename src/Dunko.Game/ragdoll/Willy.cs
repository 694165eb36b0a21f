/*
 * Fires two guns at the followed target from a ragdoll that holds its pose and takes no steps.
 * Update retargets, turns the aim muscles once for both guns, then checks each gun against its own
 * next-time stamp, so both may fire in one frame. FixedUpdate pulls the posture muscles in the
 * physics step.
 */
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Stands and aims two guns at Dunko, each with its own rate and bullet.</summary>
public sealed class Willy : Behaviour
{
    public Transform? dunko;
    private Rigidbody? rbBody;
    public Transform? guntip;
    public float fireRate;
    private float nextTimeToFire;
    public Template? bulletPrefab;
    public float bulletSpeed;
    public Transform? secondGunTip;
    private float nextTimeToFire2;
    public float fireRate2;
    public Template? bullet2Prefab;
    public float bullet2Speed;
    public Muscle[] muscles = Array.Empty<Muscle>();
    public Muscle[] aimMuscles = Array.Empty<Muscle>();
    public Transform? body;

    protected override void Start()
    {
        dunko = Controller.instance?.dunko;
        rbBody = body?.GameObject.GetComponent<Rigidbody>();
        // Both first shots wait an interval without the multiplier: rates of 2 and 0.5 give 0.5 s
        // and 2 s.
        nextTimeToFire = Time.Time + 1f / fireRate;
        nextTimeToFire2 = Time.Time + 1f / fireRate2;
    }

    protected override void Update()
    {
        dunko = Aim.Follow(dunko);
        WalkCycle.AimAt(aimMuscles, body, dunko);
        var multi = Controller.instance?.GetSandboxMulti() ?? 1f;
        if (Time.Time > nextTimeToFire)
        {
            // Counted from now, not from the time that was due, so a long frame yields one shot
            // and no burst to catch up.
            nextTimeToFire = Time.Time + 1f / (fireRate * multi);
            Shoot();
        }
        if (Time.Time > nextTimeToFire2)
        {
            nextTimeToFire2 = Time.Time + 1f / (fireRate2 * multi);
            Shoot2();
        }
    }

    protected override void FixedUpdate()
    {
        foreach (var m in muscles) m.ActivateMuscle();
    }

    private void Shoot() => WalkCycle.Shoot(this, guntip, bulletPrefab, bulletSpeed);
    private void Shoot2() => WalkCycle.Shoot(this, secondGunTip, bullet2Prefab, bullet2Speed);
}
