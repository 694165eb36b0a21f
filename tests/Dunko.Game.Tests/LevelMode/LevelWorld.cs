using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.LevelMode;

/// <summary>The real game with its levels: opens them through the level screen, places items, runs them.</summary>
public sealed class LevelWorld : IDisposable
{
    public GameHarness H { get; }

    /// <param name="screen">The window's size; the harness's 1920x1080 when not given.</param>
    public LevelWorld(int seed = 7, Vector2? screen = null) =>
        H = new GameHarness(seed, beforeBuild: screen is { } size ? s => s.ScreenSize = size : null);

    public Controller C => H.Controller;
    public LevelManager Lm => H.Levels;
    public Dunko D => C.dunkoController!;
    /// <summary>How many placed items are in the world.</summary>
    public int Placed => H.Scene.FindWithTag("Prop").Count + H.Scene.FindWithTag("BEAN").Count;
    public float TimeScale => H.Scene.Time.TimeScale;
    public bool Won(int level) => Lm.LevelUnlocks[level];

    public void Dispose() => H.Dispose();

    /// <summary>Writes a level file with these levels won and starts the game again on it.</summary>
    public void WinSaved(params int[] levels)
    {
        var unlocks = new bool[Lm.levels.Length];
        foreach (var l in levels) unlocks[l] = true;
        SaveFiles.Write(H.Scene.Data, SaveFiles.LevelFile, new LevelSave(unlocks));
        H.Relaunch();
    }

    public void WinAllSaved() => WinSaved(Enumerable.Range(0, Lm.levels.Length).ToArray());

    /// <summary>From the menu through the level screen into the level's edit phase.</summary>
    public void Open(int level)
    {
        if (!H.Press("LevelB")) throw new InvalidOperationException("The Levels entry could not be pressed.");
        H.Frame();
        H.RunUntilUnlocked();
        if (!H.Press("Level Button " + level)) throw new InvalidOperationException("Level button " + level + " could not be pressed.");
        H.Frame();
        H.RunUntilUnlocked();
        UntilEdit();
    }

    /// <summary>Runs frames until the opening has stopped time.</summary>
    public void UntilEdit()
    {
        for (var i = 0; i < 600 && (Lm.IsLocked || TimeScale != 0f); i++) H.Frame();
        if (Lm.IsLocked || TimeScale != 0f) throw new InvalidOperationException("The level never reached its edit phase.");
    }

    /// <summary>A tap on the world with the current tool.</summary>
    public void Place(float x, float y)
    {
        H.Down(0, new Vector2(x, y));
        H.Frame();
        H.Up(0, new Vector2(x, y));
        H.Frame();
    }

    public void Select(string item) => C.SelectItem(Levels.ItemIndex(C, item));

    public bool PressStart() => H.Press("Level Start Button");

    /// <summary>Runs until the win screen shows or the time is up; true on a win.</summary>
    public bool RunUntilWon(float seconds = 20f)
    {
        for (var t = 0f; t < seconds; t += GameHarness.FrameTime)
        {
            H.Frame();
            if (Lm.winScreen!.IsShown) return true;
        }
        return false;
    }
}
