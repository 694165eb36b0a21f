namespace Dunko.Tests;

/// <summary>Names a player could type, with what the one name rule makes of them on both sides.</summary>
public static class HostileNames
{
    /// <summary>
    /// Typed name, then the name kept (NFC) or null when it is refused. Tests take them by index:
    /// a test runner's names for cases cannot carry a lone surrogate.
    /// </summary>
    public static readonly (string typed, string? kept)[] Cases =
    [
        ("a b&c", "a b&c"),
        ("Rene\u0301", "Ren\u00e9"), // decomposed, kept composed
        ("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx"),
        ("\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466 family", "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466 family"),
        ("\u2764\uFE0F\u200D\U0001F525", "\u2764\uFE0F\u200D\U0001F525"),
        ("\U0001F1E9\U0001F1EA\U0001F1EB\U0001F1F7", "\U0001F1E9\U0001F1EA\U0001F1EB\U0001F1F7"),
        ("\u5c71\u7530\u592a\u90ce", "\u5c71\u7530\u592a\u90ce"),
        ("!!!", "!!!"),
        ("", null),
        (" ", null),
        ("\u3000\u3000", null),
        ("abcdefghijklmnopqrstuvwxy", null),
        ("\u2474\u2474\u2474\u2474\u2474\u2474\u2474\u2474\u2474", null), // "(1)" nine times once compatibility-normalised
        ("a|b", null),
        ("a\uFF5Cb", null), // fullwidth "|" is "|" to the board
        ("line\u2028break", null),
        ("para\u2029", null),
        ("a\nb", null),
        ("a\tb", null),
        ("\u200B", null),
        ("bob\u200B", null),
        ("\u3164", null),
        ("bob\u3164", null),
        ("\u2800\u2800", null),
        ("\uFEFFbob", null),
        ("\u202Eevil", null),
        ("bob\u200E", null),
        ("a\u200Db", null),
        ("a\u0336\u0336\u0336\u0336\u0336\u0336\u0336\u0336", null), // eight marks on one letter
        ("\u0301", null),
        ("bob\uD800", null),
        ("\uE000bob", null),
    ];
}
