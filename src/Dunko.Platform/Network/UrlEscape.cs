using System.Text;

namespace Dunko.Platform;

/// <summary>Escaping of a value placed in a URL, as the leaderboard service expects it.</summary>
public static class UrlEscape
{
    // Printable ASCII that must still be escaped.
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private const string Hex = "0123456789abcdef";

    /// <summary>
    /// UTF-8 bytes: printable ASCII (0x21..0x7E) outside the reserved set stays, a blank becomes
    /// "+", every other byte becomes "%" and two lower-case hex digits. "a b&amp;c" → "a+b%26c".
    /// </summary>
    public static string EscapeDataString(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var bytes = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b == 0x20) sb.Append('+');
            else if (b >= 0x21 && b <= 0x7E && Reserved.IndexOf((char)b) < 0) sb.Append((char)b);
            else sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
        }
        return sb.ToString();
    }
}
