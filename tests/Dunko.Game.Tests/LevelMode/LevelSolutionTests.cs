using System.Globalization;
using Xunit;

namespace Dunko.Game.Tests.LevelMode;

/// <summary>Every level can be won within its budget, and its start item placed once does not win it.</summary>
public sealed class LevelSolutionTests
{
    // Known solutions, as "item x y" placements in world units, in order.
    public static TheoryData<int, string> Solutions => new()
    {
        { 0, "Beans 0.12 6.45; Crate 0.90 10.37" },
        { 1, "Beans 5.15 7.42; Beans 4.91 11.49; Beans 5.85 11.20" },
        { 2, "Crate 0.39 10.47; Crate 0.80 8.90; Crate -0.15 6.86" },
        { 3, "Crate 0.66 7.21; Crate 0.31 11.21; Crate -0.86 11.84; Crate -0.98 4.42" },
        { 4, "Crate -8.56 13.50; Crate -9.78 13.50" },
        { 5, "Crate 12.26 11.96; Crate 12.77 8.83" },
        { 6, "Beans 10.17 13.50; Crate 10.68 13.50" },
        { 7, "Crate -12.95 13.50; Beans -12.95 13.50" },
        { 8, "Crate -0.68 7.31; Crate -0.44 9.92" },
    };

    private static void Plan(LevelWorld w, string plan)
    {
        foreach (var step in plan.Split(';', StringSplitOptions.TrimEntries))
        {
            var p = step.Split(' ');
            w.Select(string.Join(' ', p[..^2]));
            w.Place(float.Parse(p[^2], CultureInfo.InvariantCulture), float.Parse(p[^1], CultureInfo.InvariantCulture));
        }
    }

    [Theory]
    [MemberData(nameof(Solutions))]
    public void The_known_solution_wins_within_the_budget(int level, string plan)
    {
        using var w = new LevelWorld();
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
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void One_start_item_dropped_on_Dunko_does_not_win(int level)
    {
        var row = Levels.Rows[level];
        var reached = false;
        foreach (var (dx, y) in new[] { (0f, 13f), (0.4f, row.At.Y + 5f), (-0.3f, row.At.Y + 9f) })
        {
            using var w = new LevelWorld();
            w.WinAllSaved();
            w.Open(level);
            Assert.Same(w.C.items[Levels.ItemIndex(w.C, row.StartItem)], w.C.currentItem);
            w.Place(row.At.X + dx, y);
            Assert.True(w.PressStart());
            Assert.False(w.RunUntilWon(8f), $"level {level} won by one {row.StartItem} at {dx}, {y}");
            reached |= w.D.health < row.Health;
        }
        // Unless the level's scenery is what keeps him safe, the drops must have hurt him.
        Assert.True(reached || row.Blocks.Length > 0, "no drop even reached him");
    }
}
