/*
 * Checks the XOR scrambling of save text, first on plain strings and then on wallet and
 * achievements files that go through SaveFiles. Each test sets the static key of dataencrypter
 * before it scrambles or writes, and the same key must still be set when the text is read back.
 * SaveWorld only lends its data folder here, no scene is launched, and its Dispose resets the key
 * so that it does not leak into later tests.
 */
namespace Dunko.Game.Tests.Saves;

public sealed class ScramblerTests : IDisposable
{
    private readonly SaveWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0, "{\"a\":1}", "{\"a\":1}")]
    [InlineData(5, "abc", "dgf")]
    [InlineData(0x7B, "{a", "\0\u001A")]              // '{' becomes the NUL code unit
    [InlineData(0x3007B, "{a", "\0\u001A")]           // only the low 16 bits count
    [InlineData(-1000, "{a", "\uFC63\uFC79")]         // two's complement low bits 0xFC18
    public void Scrambles_by_the_low_16_bits_and_undoes_itself(int key, string text, string scrambled)
    {
        dataencrypter.SetKey(key);

        Assert.Equal(scrambled, dataencrypter.EncryptDecrypt(text));
        Assert.Equal(text, dataencrypter.EncryptDecrypt(dataencrypter.EncryptDecrypt(text)));
    }

    [Theory]
    [InlineData(0, new byte[] { (byte)'{', (byte)'"', (byte)'q' })] // plain JSON on disk
    [InlineData(0x7B, new byte[] { 0, (byte)('"' ^ 0x7B), (byte)('q' ^ 0x7B) })]
    [InlineData(-1000, new byte[] { 0xEF, 0xB1, 0xA3 })]             // U+FC63, three bytes per unit
    public void Scrambled_record_file_has_the_expected_bytes_and_reads_back(int key, byte[] head)
    {
        dataencrypter.SetKey(key);
        var json = "{\"quibCoins\":12}";

        SaveFiles.Write(_world.Data, SaveFiles.WalletFile, new QuibCoinSave { quibCoins = 12 });

        var bytes = _world.Data.ReadAllBytes(SaveFiles.WalletFile);
        Assert.Equal(head, bytes[..3]);
        // The JSON is 16 ASCII characters. Keys 0 and 0x7B keep each unit below 0x80, so the file
        // has 16 bytes; -1000 moves each unit into U+FC00 to U+FC7F, which takes three bytes, so
        // it has 48.
        Assert.Equal(key == -1000 ? 3 * json.Length : json.Length, bytes.Length);
        Assert.Equal(json, _world.Unscrambled(SaveFiles.WalletFile, key));
        Assert.Equal(12, SaveFiles.Read<QuibCoinSave>(_world.Data, SaveFiles.WalletFile).quibCoins);
    }

    [Fact]
    public void A_lone_surrogate_from_a_non_ascii_name_survives_the_file()
    {
        // '★' (U+2605) XOR 0xFC18 is U+DA1D, a high surrogate followed by no low one.
        dataencrypter.SetKey(-1000);
        var save = new AchievementsSave { achievements = [new Achievement("★ Star kicker", true)] };

        SaveFiles.Write(_world.Data, SaveFiles.AchievementsFile, save);

        var bytes = _world.Data.ReadAllBytes(SaveFiles.AchievementsFile);
        Assert.Contains("\uDA1D", _world.Data.ReadAllText(SaveFiles.AchievementsFile));
        // ED A8 9D is U+DA1D written as a plain three-byte unit. The standard UTF-8 encoder would
        // put the replacement character there, and the star could not be recovered by a second
        // XOR.
        Assert.True(bytes.AsSpan().IndexOf(new byte[] { 0xED, 0xA8, 0x9D }) >= 0);
        var back = SaveFiles.Read<AchievementsSave>(_world.Data, SaveFiles.AchievementsFile);
        Assert.Equal("★ Star kicker", Assert.Single(back.achievements).name);
        Assert.True(back.achievements[0].unlocked);
    }
}
