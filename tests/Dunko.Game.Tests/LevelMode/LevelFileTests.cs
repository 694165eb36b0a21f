/*
 * Checks how the saved list of level wins survives a relaunch. Each test writes the level file by
 * hand, calls Relaunch so that the game loads it, and then compares the manager's state and the
 * file itself. A list of another length is accepted, while unreadable content leads to the error
 * screen and leaves the file alone.
 */
using Xunit;

namespace Dunko.Game.Tests.LevelMode;

public sealed class LevelFileTests : IDisposable
{
    private readonly LevelWorld _w = new();

    public void Dispose() => _w.Dispose();

    private byte[] FileBytes() => _w.H.Scene.Data.ReadAllBytes(SaveFiles.LevelFile);

    [Fact]
    public void A_shorter_saved_list_keeps_its_wins_and_is_rewritten_at_once_a_longer_one_stays()
    {
        var n = _w.Lm.levels.Length;
        SaveFiles.Write(_w.H.Scene.Data, SaveFiles.LevelFile, new LevelSave([true, false, true]));
        _w.H.Relaunch();
        var expected = new bool[n];
        expected[0] = expected[2] = true;
        Assert.Equal(expected, _w.Lm.LevelUnlocks);
        Assert.Equal(expected, SaveFiles.Read<LevelSave>(_w.H.Scene.Data, SaveFiles.LevelFile).levelUnlocks);
        // A level opens when the one before it is won: the saved win of level 2 opens 3, but level
        // 3 has no win, so 4 stays locked.
        Assert.True(_w.Lm.GetLevelUnlock(3));
        Assert.False(_w.Lm.GetLevelUnlock(4));

        // Three entries more than there are levels, with a win among the extra ones, so cutting
        // the list down would lose it.
        var longer = new bool[n + 3];
        longer[n + 1] = true;
        SaveFiles.Write(_w.H.Scene.Data, SaveFiles.LevelFile, new LevelSave(longer));
        var bytes = FileBytes();
        _w.H.Relaunch();
        Assert.Equal(longer, _w.Lm.LevelUnlocks);
        Assert.Equal(bytes, FileBytes());
        Assert.False(_w.C.errorScreen!.IsShown);
    }

    [Theory]
    [InlineData("not json at all", false)]
    [InlineData("{\"levelUnlocks\":[true,null]}", true)]
    [InlineData("{\"levelUnlocks\":[\"yes\"]}", true)]
    [InlineData("{\"levelUnlocks\":null}", true)]
    [InlineData("{}", true)]
    public void A_damaged_file_shows_the_error_screen_and_is_never_overwritten_that_run(string content, bool scramble)
    {
        // Scrambled content decodes to JSON of the wrong shape, while the plain text already fails
        // to decode into JSON. Both have to end on the same error screen.
        _w.H.Scene.Data.WriteAllText(SaveFiles.LevelFile, scramble ? dataencrypter.EncryptDecrypt(content) : content);
        var bytes = FileBytes();
        _w.H.Relaunch();
        _w.H.Frame();

        Assert.True(_w.C.errorScreen!.IsShown);
        Assert.StartsWith("Error Message: ", _w.C.errorTxt!.Text);
        Assert.True(_w.C.errorTxt.Text.Length > "Error Message: ".Length);
        Assert.False(_w.Lm.GetLevelUnlock(1));

        // Played anyway (the error screen put away): a win changes nothing on disk.
        _w.C.errorScreen.Hide();
        _w.Open(0);
        Assert.True(_w.PressStart());
        _w.H.Frame();
        _w.D.health = 0;
        _w.H.Frame();
        Assert.True(_w.Lm.winScreen!.IsShown);
        Assert.Equal(bytes, FileBytes());
    }
}
