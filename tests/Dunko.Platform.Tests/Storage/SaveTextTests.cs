using System.Text;

namespace Dunko.Platform.Tests.Storage;

public class SaveTextTests
{
    // Text is given as UTF-16 code units in hex: the test runner's own serialisation would
    // mangle lone surrogates in string literals.
    [Theory]
    [InlineData("D800", "ED A0 80")]
    [InlineData("DFFF", "ED BF BF")]
    [InlineData("0061 DC00 D800 0062", "61 ED B0 80 ED A0 80 62")] // low before high: two lone units
    [InlineData("0078 D83D", "78 ED A0 BD")]
    [InlineData("D83D DE00 D800", "F0 9F 98 80 ED A0 80")] // a real pair stays four bytes
    [InlineData("FEFF 007B 0000 007D", "EF BB BF 7B 00 7D")]
    [InlineData("00E9 20AC D7FF E000", "C3 A9 E2 82 AC ED 9F BF EE 80 80")]
    public void Encodes_as_utf8_and_lone_surrogates_in_three_bytes(string units, string hex)
    {
        var text = new string(units.Split(' ').Select(u => (char)Convert.ToUInt16(u, 16)).ToArray());

        var bytes = SaveText.Encode(text);

        Assert.Equal(Convert.FromHexString(hex.Replace(" ", "")), bytes);
        Assert.Equal(text, SaveText.Decode(bytes));
    }

    [Fact]
    public void Any_sequence_of_code_units_survives_and_valid_text_matches_standard_utf8()
    {
        var random = new Random(1234);
        for (var n = 0; n < 2000; n++)
        {
            var chars = new char[random.Next(0, 12)];
            for (var i = 0; i < chars.Length; i++)
                chars[i] = random.Next(4) == 0 ? (char)random.Next(0xD800, 0xE000) : (char)random.Next(0, 0x10000);
            var text = new string(chars);

            var bytes = SaveText.Encode(text);
            Assert.Equal(text, SaveText.Decode(bytes));
            if (!text.Any(char.IsSurrogate))
                Assert.Equal(Encoding.UTF8.GetBytes(text), bytes);
        }
    }

    [Theory]
    [InlineData("FF", "\uFFFD")]
    [InlineData("41 ED A0", "A\uFFFD\uFFFD")] // a cut-off surrogate form is damage, as plain UTF-8 sees it
    [InlineData("C3", "\uFFFD")]
    public void Other_invalid_bytes_decode_to_the_replacement_character(string hex, string expected)
    {
        Assert.Equal(expected, SaveText.Decode(Convert.FromHexString(hex.Replace(" ", ""))));
    }
}
