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
        "Crate -0.49 4.76; Crate 0.52 6.53; Crate -0.36 6.13; Crate -0.15 6.72; Crate -0.78 8.17; Crate 0.45 4.82; Crate -0.77 8.36; Crate -0.04 7.25",
        "Beans 2.80 8.38; Beans 2.01 3.15; Beans 3.12 6.26; Beans 2.95 8.44",
        "Crate 0.85 4.65; Crate 1.17 8.17; Crate -0.17 7.10; Crate 1.01 6.04; Crate -0.67 5.47",
        "Crate 1.17 5.82; Crate 1.01 8.16; Crate 0.30 3.92; Crate 0.68 3.91; Crate 1.15 7.17; Crate 0.06 5.67; Crate 0.86 7.31; Crate 0.92 6.01",
        "Crate -5.40 7.53; Crate -5.21 8.44; Crate -3.69 8.17; Crate -5.44 8.28; Crate -3.69 6.69; Crate -3.97 8.18",
        "Crate 5.41 7.27; Crate 6.37 3.59; Crate 4.78 6.11; Crate 6.13 6.24; Crate 4.76 7.46",
        "Crate 3.57 3.56; Crate 2.79 7.95; Crate 3.19 4.57; Crate 3.43 3.07; Crate 2.61 6.72; Crate 3.85 7.86",
        "Crate -5.23 7.60; Crate -5.60 7.95; Crate -6.20 5.65; Crate -5.29 7.91; Crate -5.28 6.36; Crate -5.66 5.54; Crate -5.79 7.03",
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
        var placed = w.Placed;
        Plan(w, plan);
        // Every placement was paid for: none was refused.
        Assert.Equal(plan.Split(';').Length, w.Placed - placed);
        Assert.InRange(w.Lm.money, 0, Levels.Rows[level].Budget);

        Assert.True(w.PressStart());
        Assert.True(w.RunUntilWon(12f), $"level {level}: Dunko still has {w.D.health} of {w.D.totalHealth}");
        Assert.True(w.Won(level));
    }

    /// <summary>
    /// Where one start item is put: dropped from above him, at his feet (where it throws him), and
    /// on the edges and tops of the level's scenery. Offsets from his place; heights stop at the
    /// top of the view.
    /// </summary>
    internal static Vector2[] Spots(Levels.Row row, string where)
    {
        (float X, float Y)[] near = where switch
        {
            "above" => [(0f, 99f), (0.75f, 99f), (-0.3f, 7f), (0.4f, 3.2f)],
            "feet" => [(0f, 0f), (0f, -0.2f), (-0.15f, -0.1f), (0.2f, -0.25f), (0.3f, -0.2f), (0.8f, 0.3f), (-0.8f, 0.3f)],
            _ => [],
        };
        var spots = near.Select(d => new Vector2(row.At.X + d.X, MathF.Min(row.At.Y + d.Y, 8.4f))).ToList();
        if (where == "scenery")
            foreach (var b in row.Blocks)
            {
                var top = b.Y + b.H / 2f;
                spots.AddRange([new(b.X, top + 0.3f), new(b.X - b.W / 2f + 0.1f, top - 0.1f), new(b.X + b.W / 2f - 0.1f, top - 0.1f)]);
            }
        return [.. spots];
    }

    internal static void OneStartItemDoesNotWin(int level, string where)
    {
        var row = Levels.Rows[level];
        var reached = false;
        foreach (var at in Spots(row, where))
        {
            // Beans put into his body touch him anew every step, hundreds of points whatever the
            // level; only the spots beside him say something about the level.
            if (row.StartItem == "Beans" && where == "feet" && MathF.Abs(at.X - row.At.X) < 0.5f) continue;
            using var w = new LevelWorld();
            w.WinAllSaved();
            w.Open(level);
            Assert.Same(w.C.items[Levels.ItemIndex(w.C, row.StartItem)], w.C.currentItem);
            Assert.True(View(w).Contains(at), $"{at} is out of the view");
            var before = w.Placed;
            w.Place(at.X, at.Y);
            Assert.True(w.Placed > before, $"nothing was placed at {at}");
            Assert.True(w.PressStart());
            Assert.False(w.RunUntilWon(10f), $"level {level} won by one {row.StartItem} at {at}");
            reached |= w.D.health < row.Health;
        }
        // Unless the level's scenery is what keeps him safe, the drops from above must hurt him.
        Assert.True(where != "above" || reached || row.Blocks.Length > 0, "no drop even reached him");
    }
}

/// <summary>One start item, placed once, wins no level: a class per kind of spot, so they run side by side.</summary>
public abstract class OneStartItemTests(string where)
{
    public static TheoryData<int> AllLevels() => new(Enumerable.Range(0, Levels.Rows.Length));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void One_start_item_placed_once_does_not_win(int level) => LevelSolutionTests.OneStartItemDoesNotWin(level, where);
}

public sealed class OneStartItemFromAboveTests() : OneStartItemTests("above");

public sealed class OneStartItemAtHisFeetTests() : OneStartItemTests("feet");

public sealed class OneStartItemOnTheSceneryTests() : OneStartItemTests("scenery");
