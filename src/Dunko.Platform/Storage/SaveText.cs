using System.Text;

namespace Dunko.Platform;

/// <summary>
/// UTF-8 without a byte-order mark that keeps every UTF-16 code unit. Scrambled saves can hold
/// a surrogate code unit that is not part of a pair; plain UTF-8 would turn it into U+FFFD and
/// the save would no longer unscramble. Such a unit is written in the three-byte form that UTF-8
/// uses for the other BMP characters (ED A0 80 to ED BF BF) and read back as the same unit. All
/// other text gives exactly the standard UTF-8 bytes, and a leading U+FEFF is kept as data.
/// </summary>
public static class SaveText
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!HasLoneSurrogate(text)) return Utf8.GetBytes(text);

        var bytes = new List<byte>(text.Length * 3);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var cp = char.ConvertToUtf32(c, text[++i]);
                bytes.Add((byte)(0xF0 | (cp >> 18)));
                bytes.Add((byte)(0x80 | ((cp >> 12) & 0x3F)));
                bytes.Add((byte)(0x80 | ((cp >> 6) & 0x3F)));
                bytes.Add((byte)(0x80 | (cp & 0x3F)));
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else if (c < 0x800)
            {
                bytes.Add((byte)(0xC0 | (c >> 6)));
                bytes.Add((byte)(0x80 | (c & 0x3F)));
            }
            else
            {
                bytes.Add((byte)(0xE0 | (c >> 12)));
                bytes.Add((byte)(0x80 | ((c >> 6) & 0x3F)));
                bytes.Add((byte)(0x80 | (c & 0x3F)));
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Decodes UTF-8 (and the surrogate form above); other invalid bytes become U+FFFD.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        var first = IndexOfSurrogateForm(bytes);
        if (first < 0) return Utf8.GetString(bytes);

        var sb = new StringBuilder(bytes.Length);
        while (first >= 0)
        {
            sb.Append(Utf8.GetString(bytes[..first]));
            sb.Append((char)(((bytes[first] & 0x0F) << 12) | ((bytes[first + 1] & 0x3F) << 6) | (bytes[first + 2] & 0x3F)));
            bytes = bytes[(first + 3)..];
            first = IndexOfSurrogateForm(bytes);
        }
        sb.Append(Utf8.GetString(bytes));
        return sb.ToString();
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return true;
        }
        return false;
    }

    // ED A0..BF 80..BF: a surrogate code unit. Only a lead byte can start it, so a match can
    // never sit inside another character's sequence.
    private static int IndexOfSurrogateForm(ReadOnlySpan<byte> bytes)
    {
        var from = 0;
        while (true)
        {
            var i = bytes[from..].IndexOf((byte)0xED);
            if (i < 0) return -1;
            i += from;
            if (i + 2 < bytes.Length && bytes[i + 1] is >= 0xA0 and <= 0xBF && bytes[i + 2] is >= 0x80 and <= 0xBF) return i;
            from = i + 1;
        }
    }
}
