using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// A figure that walks by leg impulses: Dunko and the walking creatures share this step cycle.
/// A pair starts with the right leg swinging, whichever the way, and the legs swap a tenth of a
/// second later; pairs start no more often than every <see cref="MoveDelay"/> seconds.
/// </summary>
public abstract class Walker : Behaviour
{
    public bool goLeft;
    public bool goRight;
    public Rigidbody? rbLeft;
    public Rigidbody? rbRight;
    public Vector2 walkRightVector;
    public Vector2 walkLeftVector;
    public float MoveDelay;
    private float MoveDelayPointer;

    // Made once: a new delegate for every step two would be garbage each pair.
    private Action? _stepTwoLeft, _stepTwoRight;

    /// <summary>The walking step of one frame: starts a pair if the way is clear and the delay is over.</summary>
    protected void Walk()
    {
        if (goLeft && !goRight && Time.Time > MoveDelayPointer)
        {
            StepOneLeft();
            Invoke(_stepTwoLeft ??= StepTwoLeft, 0.1f);
            MoveDelayPointer = Time.Time + MoveDelay;
        }
        if (goRight && !goLeft && Time.Time > MoveDelayPointer)
        {
            StepOneRight();
            Invoke(_stepTwoRight ??= StepTwoRight, 0.1f);
            MoveDelayPointer = Time.Time + MoveDelay;
        }
    }

    public void StepOneLeft() => WalkCycle.Step(rbRight, rbLeft, walkLeftVector);
    public void StepTwoLeft() => WalkCycle.Step(rbLeft, rbRight, walkLeftVector);
    public void StepOneRight() => WalkCycle.Step(rbRight, rbLeft, walkRightVector);
    public void StepTwoRight() => WalkCycle.Step(rbLeft, rbRight, walkRightVector);
}
