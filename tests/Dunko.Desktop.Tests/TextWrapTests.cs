namespace Dunko.Desktop.Tests;

public class TextWrapTests
{
    // Every character 10 pixels wide.
    private static List<(string Text, int Start)> Wrap(string text, float width)
    {
        var lines = new List<(string, int)>();
        TextWrap.Wrap(text, width, s => s.Length * 10f, lines);
        return lines;
    }

    [Theory]
    [InlineData("hello world", 200, new[] { "hello world" })]
    [InlineData("hello world", 80, new[] { "hello", "world" })]
    [InlineData("hello world", 50, new[] { "hello", "world" })] // the space right after a full line breaks it
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })] // one long word breaks inside
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("", 100, new[] { "" })]
    [InlineData("wide", 0, new[] { "wide" })] // no width: no wrapping rather than a line per letter
    [InlineData("one two three", 5, new[] { "o", "n", "e", "t", "w", "o", "t", "h", "r", "e", "e" })]
    public void Wraps_at_spaces_newlines_and_inside_long_words(string text, float width, string[] expected) =>
        Assert.Equal(expected, Wrap(text, width).Select(l => l.Text));

    [Fact]
    public void Caret_finds_its_line_and_column_across_wraps()
    {
        var lines = Wrap("hello world\nend", 80); // "hello" @0, "world" @6, "end" @12
        Assert.Equal([0, 6, 12], lines.Select(l => l.Start));
        Assert.Equal((0, 0), TextWrap.CaretAt(lines, 0));
        Assert.Equal((0, 5), TextWrap.CaretAt(lines, 5)); // before the wrapped space
        Assert.Equal((1, 0), TextWrap.CaretAt(lines, 6));
        Assert.Equal((1, 5), TextWrap.CaretAt(lines, 11)); // before the newline
        Assert.Equal((2, 3), TextWrap.CaretAt(lines, 15)); // end of the text
        Assert.Equal((2, 3), TextWrap.CaretAt(lines, 99)); // past the end stays at the end
    }
}
