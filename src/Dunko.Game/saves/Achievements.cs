using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The achievements manager; its own issue fills in the list, the file and the banner.</summary>
public sealed class Achievements : Behaviour
{
    public static Achievements? instance;

    protected override void Awake()
    {
        instance = this;
        var scene = Scene;
        scene.Ended += () => { if (instance == this) instance = null; };
    }

    public void UnlockAchievement(int index) { }
}
