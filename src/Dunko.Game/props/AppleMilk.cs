using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Speeds time up while it exists.</summary>
public sealed class AppleMilk : Behaviour
{
    public float fastMotion;
    private bool drunk;

    protected override void Start()
    {
        Time.TimeScale += fastMotion;
        drunk = true;
    }

    protected override void OnRemoved()
    {
        // One removed before its first frame never changed anything to undo.
        if (drunk && Time.TimeScale - fastMotion >= 1f) Time.TimeScale -= fastMotion;
    }
}
