using System.Text;

namespace Dunko.Desktop;

/// <summary>Greedy word wrap for UI labels, keeping where each line starts in the text (for the caret).</summary>
internal static class TextWrap
{
    /// <summary>
    /// Splits at '\n' and wherever a line would grow wider than <paramref name="maxWidth"/>, after a
    /// space when the line has one, else inside the word. Trailing spaces of a wrapped line are dropped.
    /// </summary>
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, List<(string Text, int Start)> lines)
    {
        lines.Clear();
        var paragraphStart = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            Paragraph(text, paragraphStart, i, maxWidth, measure, lines);
            paragraphStart = i + 1;
        }
    }

    /// <summary>The line holding the caret and the caret's column in it.</summary>
    public static (int Line, int Column) CaretAt(List<(string Text, int Start)> lines, int caret)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var end = i + 1 < lines.Count ? lines[i + 1].Start : int.MaxValue;
            if (caret < end || i == lines.Count - 1)
                return (i, Math.Clamp(caret - lines[i].Start, 0, lines[i].Text.Length));
        }
        return (0, 0);
    }

    private static void Paragraph(string text, int from, int to, float maxWidth, Func<string, float> measure, List<(string, int)> lines)
    {
        var start = from;
        var sb = new StringBuilder();
        while (true)
        {
            if (start >= to) { lines.Add(("", start)); return; }
            var end = to;
            if (maxWidth > 0 && measure(text[start..to]) > maxWidth)
            {
                // Longest run that fits (at least one character, so wrapping always moves on).
                var fit = start + 1;
                sb.Clear();
                for (var k = start; k < to; k++)
                {
                    sb.Append(text[k]);
                    if (measure(sb.ToString()) > maxWidth) break;
                    fit = k + 1;
                }
                // Break after the last space that fits; a space right after the fit counts too.
                var space = fit < to && text[fit] == ' ' ? fit : text.LastIndexOf(' ', fit - 1, fit - start);
                end = space > start ? space + 1 : fit;
            }
            lines.Add((text[start..end].TrimEnd(' '), start));
            if (end >= to) return;
            start = end;
        }
    }
}
