namespace Dunko.Game;

/// <summary>
/// A record read from a save file that checks itself: JSON can leave a member out or set it to
/// null, and a record with a hole in it must fail its load rather than crash the game later.
/// </summary>
internal interface ISaveRecord
{
    /// <summary>Throws <see cref="InvalidDataException"/> when the record is not usable.</summary>
    void Validate();
}

internal static class SaveRecordCheck
{
    public static void NotNull(object? value, string record, string member)
    {
        if (value is null) throw new InvalidDataException($"The {record} record has no {member}.");
    }

    /// <summary>Present and no longer than any list of the game could be.</summary>
    public static void List(Array? value, string record, string member)
    {
        NotNull(value, record, member);
        SaveFiles.CheckLength(value!.Length, record + " record", member);
    }
}
