using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dunko.Board;

namespace Dunko.Leaderboard;

/// <summary>A parsed request path: what is asked, with which code and values.</summary>
internal abstract record BoardRequest
{
    internal sealed record Add(string Code, string? Name, int? Score) : BoardRequest;

    internal sealed record Pipe(string Code, int? Start, int? Count) : BoardRequest;

    internal sealed record Unknown : BoardRequest;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Reads the raw request target (escapes untouched): "{prefix}lb/{code}/add/{name}/{score}" or
    /// "{prefix}lb/{code}/pipe/{start}/{count}". The name is escaped as a query value ("+" is a blank),
    /// so it is decoded here and not by the router, which would take "+" literally.
    /// </summary>
    public static BoardRequest Parse(string rawTarget, string prefix)
    {
        var path = rawTarget;
        var q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        var root = prefix + "lb/";
        if (!path.StartsWith(root, StringComparison.Ordinal)) return new Unknown();
        var parts = path[root.Length..].Split('/');
        if (parts.Length != 4) return new Unknown();
        return parts[1] switch
        {
            "add" => new Add(parts[0], DecodeName(parts[2]), ParseWhole(parts[3])),
            "pipe" => new Pipe(parts[0], ParseWhole(parts[2]), ParseWhole(parts[3])),
            _ => new Unknown(),
        };
    }

    /// <summary>A decimal whole number from 0 to int.MaxValue, digits only; null otherwise.</summary>
    internal static int? ParseWhole(string s) =>
        s.Length is > 0 and <= 10 && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// The name in the form the board keeps it, or null when it is not valid UTF-8 or not a name
    /// by the rule the game's dialog uses too (a "|" or a line break would break every client's lines).
    /// </summary>
    internal static string? DecodeName(string escaped)
    {
        var bytes = new List<byte>(escaped.Length);
        for (var i = 0; i < escaped.Length; i++)
        {
            var ch = escaped[i];
            if (ch == '+') bytes.Add((byte)' ');
            else if (ch == '%')
            {
                if (i + 2 >= escaped.Length || !IsHex(escaped[i + 1]) || !IsHex(escaped[i + 2])) return null;
                bytes.Add(byte.Parse(escaped.AsSpan(i + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += 2;
            }
            else if (ch < 0x80) bytes.Add((byte)ch);
            else return null; // a raw target is ASCII; anything else was not escaped by our client
            if (bytes.Count > PlayerName.MaxUtf8Bytes) return null;
        }
        string name;
        try { name = StrictUtf8.GetString(bytes.ToArray()); }
        catch (DecoderFallbackException) { return null; }
        return PlayerName.Check(name, out var kept) == null ? PlayerName.BoardForm(kept) : null;
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    /// <summary>Compares a code without leaking, through timing, how much of it matched.</summary>
    internal static bool CodeMatches(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)),
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
