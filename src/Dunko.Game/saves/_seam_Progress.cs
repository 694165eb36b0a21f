using Dunko.Platform;

namespace Dunko.Game;

// Stand-ins until the wallet and achievements branch merges: registration and the calls the controller makes.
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

/// <summary>The coin wallet; its own issue fills in the balance and its file.</summary>
public sealed class Quibcoin : Behaviour
{
    public static Quibcoin? instance;

    protected override void Awake()
    {
        instance = this;
        var scene = Scene;
        scene.Ended += () => { if (instance == this) instance = null; };
    }

    public int GetQuibCoinAmount() => 0;
}

public sealed partial class Controller
{
    public void RefreshBuyAllAchievements() { }
}
