using Xunit;

namespace Dunko.Game.Tests.LevelMode;

/// <summary>The cheapest item must not win a level on its own, wherever under Dunko it is put.</summary>
public sealed class JumpPadLevelTests
{
    public static TheoryData<int> AllLevels => new(Enumerable.Range(0, Levels.Rows.Length));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_jump_pad_alone_under_Dunko_does_not_win(int level)
    {
        var row = Levels.Rows[level];
        // Under his feet (a little into the ground), at them, among his legs, and at either side.
        foreach (var (dx, dy) in new[] { (0f, -0.2f), (0f, 0.3f), (0f, 1f), (0.8f, 0.3f), (-0.8f, 0.3f) })
        {
            using var w = new LevelWorld();
            w.WinAllSaved();
            w.Open(level);
            w.Select("Jump pad");
            w.Place(row.At.X + dx, row.At.Y + dy);
            Assert.Single(w.H.Scene.FindWithTag("Jumppad"));
            Assert.True(w.PressStart());
            Assert.False(w.RunUntilWon(20f), $"level {level} won by one jump pad at {dx}, {dy}");
        }
    }
}
