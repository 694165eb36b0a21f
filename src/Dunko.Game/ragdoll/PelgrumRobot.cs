/*
 * Walks a ragdoll the way goLeft and goRight point, which nothing here changes, while its aim
 * muscles turn toward the followed target and its gun fires on a timer. Update retargets and aims
 * first, then checks the shot and the step, each against its own next-time stamp. FixedUpdate
 * pulls the posture muscles in the physics step. Losing the target stops only the aiming: walking
 * and firing go on.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A walker that keeps its direction, aims its arm at Dunko and fires.</summary>
public sealed class PelgrumRobot : Behaviour
{
    public Transform? dunko;
    public bool goLeft;
    public bool goRight;
    private Rigidbody? rbBody;
    public Rigidbody? rbLeft;
    public Rigidbody? rbRight;
    public Vector2 walkRightVector;
    public Vector2 walkLeftVector;
    public float MoveDelay;
    private float MoveDelayPointer;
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
        // The first shot waits one interval without the sandbox multiplier: at fireRate 2 it comes
        // after 0.5 s.
        nextTimeToFire = Time.Time + 1f / fireRate;
    }

    protected override void Update()
    {
        dunko = Aim.Follow(dunko);
        WalkCycle.AimAt(aimMuscles, body, dunko);
        if (Time.Time > nextTimeToFire)
        {
            // The multiplier is read anew at each shot, so a change counts from the next interval:
            // fireRate 2 times 2 gives 1 / 4 = 0.25 s.
            nextTimeToFire = Time.Time + 1f / (fireRate * (Controller.instance?.GetSandboxMulti() ?? 1f));
            Shoot();
        }
        // With both flags set, or neither, no branch runs and he stands still.
        if (goLeft && !goRight && Time.Time > MoveDelayPointer)
        {
            StepOneLeft();
            Invoke(StepTwoLeft, 0.1f);
            MoveDelayPointer = Time.Time + MoveDelay;
        }
        if (goRight && !goLeft && Time.Time > MoveDelayPointer)
        {
            StepOneRight();
            Invoke(StepTwoRight, 0.1f);
            MoveDelayPointer = Time.Time + MoveDelay;
        }
    }

    protected override void FixedUpdate()
    {
        foreach (var m in muscles) m.ActivateMuscle();
    }

    private void Shoot() => WalkCycle.Shoot(this, guntip, bulletPrefab, bulletSpeed);

    public void StepOneLeft() => WalkCycle.Step(rbRight, rbLeft, walkLeftVector);
    public void StepTwoLeft() => WalkCycle.Step(rbLeft, rbRight, walkLeftVector);
    public void StepOneRight() => WalkCycle.Step(rbRight, rbLeft, walkRightVector);
    public void StepTwoRight() => WalkCycle.Step(rbLeft, rbRight, walkRightVector);
}
