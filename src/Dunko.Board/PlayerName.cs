using System.Globalization;
using System.Text;

namespace Dunko.Board;

/// <summary>
/// What a player name may be, the same in the game's name dialog and in the board service, so a
/// name the dialog takes is never refused by the board later (the game keeps it for good).
/// </summary>
public static class PlayerName
{
    /// <summary>The most user-perceived characters (text elements) a name holds.</summary>
    public const int MaxLength = 24;

    /// <summary>Code points in one character: room for an emoji sequence, not a pile of marks on a letter.</summary>
    public const int MaxCodePointsPerCharacter = 8;

    /// <summary>UTF-8 bytes of a name; bounds the work a request costs before anything is counted.</summary>
    public const int MaxUtf8Bytes = 256;

    public const string RefusedEmpty = "Please enter a name.";
    public static readonly string RefusedLong = $"Names are at most {MaxLength} characters.";
    public const string RefusedPipe = "Names cannot hold \"|\".";
    public const string RefusedHidden = "Names cannot hold invisible or control characters.";
    public const string RefusedMarks = "Too many marks on one letter.";

    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>
    /// Why <paramref name="typed"/> is not a name, or null when it is; then <paramref name="name"/>
    /// is the form to keep and send: normalised to NFC.
    /// </summary>
    public static string? Check(string? typed, out string name)
    {
        name = "";
        if (string.IsNullOrEmpty(typed)) return RefusedEmpty;
        if (typed.Length > MaxUtf8Bytes) return RefusedLong;
        string composed;
        try { composed = typed.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return RefusedHidden; } // a lone surrogate
        // The board compares (and keeps) the compatibility form: it must pass the rule too.
        var refusal = Inspect(composed) ?? Inspect(composed.Normalize(NormalizationForm.FormKC));
        if (refusal == null) name = composed;
        return refusal;
    }

    /// <summary>
    /// The form under which the board stores and compares a checked name: NFKC, so names that differ
    /// only in what normalisation removes (composed or not, fullwidth letters, ligatures) are one.
    /// </summary>
    public static string BoardForm(string checkedName) => checkedName.Normalize(NormalizationForm.FormKC);

    /// <summary>
    /// A name from a board reply, cut to what a name may be before anything lays it out: a hostile
    /// board can send a megabyte of letters or of marks on one letter. Control and format characters
    /// are dropped. The cost is bounded by the limits, not by the length of the input.
    /// </summary>
    public static string Shown(string fromReply)
    {
        var s = fromReply;
        if (s.Length > MaxUtf8Bytes)
        {
            var n = MaxUtf8Bytes;
            if (char.IsHighSurrogate(s[n - 1])) n--;
            s = s[..n];
        }
        var sb = new StringBuilder(s.Length);
        var elements = 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (elements < MaxLength && e.MoveNext())
        {
            var kept = 0;
            foreach (var rune in e.GetTextElement().EnumerateRunes())
            {
                if (rune.Value != ZeroWidthJoiner && IsHidden(Rune.GetUnicodeCategory(rune))) continue;
                if (++kept > MaxCodePointsPerCharacter) break;
                sb.Append(rune.ToString());
            }
            if (kept > 0) elements++;
        }
        return sb.ToString();
    }

    private static string? Inspect(string s)
    {
        if (Encoding.UTF8.GetByteCount(s) > MaxUtf8Bytes) return RefusedLong;
        var visible = false;
        var previous = UnicodeCategory.OtherNotAssigned;
        var previousValue = 0;
        for (var i = 0; i < s.Length;)
        {
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done) return RefusedHidden;
            var category = Rune.GetUnicodeCategory(rune);
            if (rune.Value == '|') return RefusedPipe;
            if (rune.Value == ZeroWidthJoiner)
            {
                // Only inside an emoji sequence: between two symbols (a variation selector may follow the first).
                var before = previous is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol || previousValue == 0xFE0F;
                var after = i + used < s.Length && Rune.DecodeFromUtf16(s.AsSpan(i + used), out var next, out _) == System.Buffers.OperationStatus.Done &&
                    Rune.GetUnicodeCategory(next) == UnicodeCategory.OtherSymbol;
                if (!before || !after) return RefusedHidden;
            }
            else if (IsHidden(category) || IsFiller(rune.Value)) return RefusedHidden;
            visible |= category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark or
                UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Format);
            previous = category;
            previousValue = rune.Value;
            i += used;
        }
        if (!visible) return RefusedEmpty;
        var elements = 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            if (++elements > MaxLength) return RefusedLong;
            var codePoints = 0;
            foreach (var _ in e.GetTextElement().EnumerateRunes()) codePoints++;
            if (codePoints > MaxCodePointsPerCharacter) return RefusedMarks;
        }
        return null;
    }

    // Characters that draw nothing, or that the board cannot show, or that break a line.
    private static bool IsHidden(UnicodeCategory c) => c is UnicodeCategory.Control or UnicodeCategory.Format or
        UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or
        UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;

    // Letters and symbols that are blank by design: a name of them looks empty or hides its end.
    private static bool IsFiller(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or
        0x17B4 or 0x17B5 or 0x1D159 or (>= 0xFE00 and <= 0xFE0E) or (>= 0xE0100 and <= 0xE01EF);
}
