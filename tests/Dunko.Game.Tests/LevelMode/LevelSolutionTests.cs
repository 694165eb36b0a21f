using System.Globalization;
using System.Numerics;
using Dunko.Platform;
using Xunit;

namespace Dunko.Game.Tests.LevelMode;

/// <summary>
/// Every level fits the narrowest window, can be won within its budget in a wide and a narrow
/// window, and its start item placed once does not win it.
/// </summary>
public sealed class LevelSolutionTests
{
    private static readonly Vector2 Wide = new(1920, 1080), Narrow = new(800, 600);

    // Known solutions, as "item x y" placements in world units, in order.
    private static readonly string[] Plans =
    [
        "Crate -0.78 5.53; Crate -0.23 6.34; Crate -0.44 4.30; Crate 1.20 4.28; Crate 0.75 5.56",
        "Beans 2.80 8.38; Beans 2.01 3.15; Beans 3.12 6.26; Beans 2.95 8.44",
        "Crate 0.85 4.65; Crate 1.17 8.17; Crate -0.17 7.10; Crate 1.01 6.04; Crate -0.67 5.47",
        "Crate 1.40 7.48; Crate -0.02 7.27; Crate 2.12 3.08; Crate 0.08 6.91; Crate 0.31 8.35; Crate 2.58 6.32",
        "Crate -5.41 7.60; Crate -5.39 8.03; Crate -3.19 8.15; Crate -3.38 6.83; Crate -3.68 7.55",
        "Crate 5.41 7.27; Crate 6.37 3.59; Crate 4.78 6.11; Crate 6.13 6.24; Crate 4.76 7.46",
        "Crate 3.81 8.11; Crate 3.32 7.33; Crate 3.91 8.41",
        "Crate -6.19 8.01; Crate -5.78 6.85; Crate -4.21 8.03; Crate -3.53 6.88",
        "Crate -0.81 6.16; Crate 0.82 4.96; Crate 0.58 5.46",
    ];

    public static TheoryData<int, bool> LevelsInBothWindows()
    {
        var data = new TheoryData<int, bool>();
        for (var level = 0; level < Levels.Rows.Length; level++)
        {
            data.Add(level, false);
            data.Add(level, true);
        }
        return data;
    }

    public static TheoryData<int> AllLevels() => new(Enumerable.Range(0, Levels.Rows.Length));

    /// <summary>What the game camera shows in this window.</summary>
    private static RectF View(LevelWorld w)
    {
        var cam = w.H.Camera;
        var half = new Vector2(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize);
        var at = cam.Transform.Position2D;
        return RectF.FromMinMax(at - half, at + half);
    }

    private static bool Inside(RectF view, Vector2 min, Vector2 max) =>
        min.X >= view.X && min.Y >= view.Y && max.X <= view.XMax && max.Y <= view.YMax;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_whole_level_is_in_view_in_a_4_by_3_window_with_Dunko_where_it_puts_him(int level)
    {
        using var w = new LevelWorld(screen: Narrow);
        w.WinAllSaved();
        w.Open(level);
        var view = View(w);
        var row = Levels.Rows[level];
        foreach (var block in w.Lm.levels[level].levelObjects)
        {
            var box = block.GetComponent<BoxCollider>()!;
            var at = block.Transform.Position2D;
            Assert.True(block.IsShown, block.Name + " is hidden");
            Assert.True(Inside(view, at - box.Size / 2f, at + box.Size / 2f), $"{block.Name} at {at} reaches out of {view}");
        }
        foreach (var sr in w.D.GameObject.GetComponentsInChildren<SpriteRenderer>())
        {
            var half = sr.Size * new Vector2(MathF.Abs(sr.Transform.LossyScale.X), MathF.Abs(sr.Transform.LossyScale.Y)) / 2f;
            var at = sr.Transform.Position2D;
            Assert.True(Inside(view, at - half, at + half), $"{sr.GameObject.Name} at {at} is out of {view}");
        }
        // The opening's settling run leaves him standing on his place, not fallen off it.
        var torso = w.C.dunko!.Position2D;
        Assert.InRange(torso.X, row.At.X - 0.5f, row.At.X + 0.5f);
        Assert.InRange(torso.Y, row.At.Y + 0.6f, row.At.Y + DunkoSkeleton.Height);
    }

    private static void Plan(LevelWorld w, string plan)
    {
        var view = View(w);
        foreach (var step in plan.Split(';', StringSplitOptions.TrimEntries))
        {
            var p = step.Split(' ');
            var at = new Vector2(float.Parse(p[^2], CultureInfo.InvariantCulture), float.Parse(p[^1], CultureInfo.InvariantCulture));
            Assert.True(view.Contains(at), $"{step} is out of the view {view}");
            w.Select(string.Join(' ', p[..^2]));
            w.Place(at.X, at.Y);
        }
    }

    [Theory]
    [MemberData(nameof(LevelsInBothWindows))]
    public void The_known_solution_wins_within_the_budget(int level, bool narrow)
    {
        var plan = Plans[level];
        using var w = new LevelWorld(screen: narrow ? Narrow : Wide);
        if (level > 0) w.WinSaved(level - 1);
        w.Open(level);
        var placed = w.H.Scene.FindWithTag("Prop").Count + w.H.Scene.FindWithTag("BEAN").Count;
        Plan(w, plan);
        // Every placement was paid for: none was refused.
        Assert.Equal(plan.Split(';').Length, w.H.Scene.FindWithTag("Prop").Count + w.H.Scene.FindWithTag("BEAN").Count - placed);
        Assert.InRange(w.Lm.money, 0, Levels.Rows[level].Budget);

        Assert.True(w.PressStart());
        Assert.True(w.RunUntilWon(12f), $"level {level}: Dunko still has {w.D.health} of {w.D.totalHealth}");
        Assert.True(w.Won(level));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void One_start_item_dropped_on_Dunko_does_not_win(int level)
    {
        var row = Levels.Rows[level];
        var reached = false;
        // From the top of the view, from just over his head and from between.
        foreach (var (dx, y) in new[] { (0f, 8.4f), (0.4f, row.At.Y + 3.2f), (-0.3f, 7f) })
        {
            using var w = new LevelWorld();
            w.WinAllSaved();
            w.Open(level);
            Assert.Same(w.C.items[Levels.ItemIndex(w.C, row.StartItem)], w.C.currentItem);
            Assert.True(View(w).Contains(new Vector2(row.At.X + dx, y)));
            w.Place(row.At.X + dx, y);
            Assert.True(w.PressStart());
            Assert.False(w.RunUntilWon(8f), $"level {level} won by one {row.StartItem} at {dx}, {y}");
            reached |= w.D.health < row.Health;
        }
        // Unless the level's scenery is what keeps him safe, the drops must have hurt him.
        Assert.True(reached || row.Blocks.Length > 0, "no drop even reached him");
    }
}
