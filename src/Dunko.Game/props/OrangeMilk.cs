using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Slows time down while it exists; in absolute sandbox by 1.3 times as much.</summary>
public sealed class OrangeMilk : Behaviour
{
    public float slowMotion;
    private bool drunk;

    private static float K => (Controller.instance?.GetSandboxMulti() ?? 1f) > 1f ? 1.3f : 1f;

    protected override void Start()
    {
        // The test uses slowMotion itself, the change 1.3 times it: stop at 0 rather than below.
        if (Time.TimeScale - slowMotion > 0f) Time.TimeScale = MathF.Max(0f, Time.TimeScale - slowMotion * K);
        drunk = true;
    }

    protected override void OnRemoved()
    {
        if (drunk && Time.TimeScale + slowMotion <= 1f) Time.TimeScale += slowMotion * K;
    }
}
