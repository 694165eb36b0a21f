using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A walker that heads for Dunko and blows itself up when it gets close.</summary>
public sealed class ExplosiveDunko : Behaviour
{
    public float minDistanceToDunko;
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
    public Muscle[] muscles = Array.Empty<Muscle>();
    public Transform? body;
    private Explosive? exp;

    protected override void Start()
    {
        dunko = Controller.instance?.dunko;
        exp = body?.GameObject.GetComponent<Explosive>();
        rbBody = body?.GameObject.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        dunko = Aim.Follow(dunko);
        if (dunko != null)
        {
            goLeft = dunko.Position.X < Transform.Position.X;
            goRight = !goLeft;
            if (body != null && exp != null && Time.TimeScale != 0f
                && Vector2.Distance(body.Position2D, dunko.Position2D) < minDistanceToDunko)
                exp.Explode(true);
        }
        foreach (var m in muscles) m.ActivateMuscle();
        Walk();
    }

    private void Walk()
    {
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

    public void StepOneLeft() => WalkCycle.Step(rbRight, rbLeft, walkLeftVector);
    public void StepTwoLeft() => WalkCycle.Step(rbLeft, rbRight, walkLeftVector);
    public void StepOneRight() => WalkCycle.Step(rbRight, rbLeft, walkRightVector);
    public void StepTwoRight() => WalkCycle.Step(rbLeft, rbRight, walkRightVector);
}
