using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The save files: their names, the scrambled JSON write and read used by every manager, the
/// key file and the one-time conversion of the old binary status file.
/// </summary>
public static class SaveFiles
{
    public const string KeyFile = "sysK.bin";
    public const string StatusFile = "gamper.bin";
    public const string LegacyStatusFile = "bsysM.bin";
    public const string AchievementsFile = "sysA.json";
    public const string WalletFile = "sysJ.json";
    public const string LevelFile = "sysL.json";

    /// <summary>Library name written into our binary files; readers accept any.</summary>
    public const string LibraryName = "Dunko.Game";

    /// <summary>Keys of a new installation: −1000 to 999 inclusive.</summary>
    public const int MinKey = -1000, MaxKeyExclusive = 1000;

    /// <summary>The record as compact JSON, scrambled with the current key.</summary>
    public static string Scrambled<T>(T record) where T : class =>
        dataencrypter.EncryptDecrypt(Json.Write(record));

    /// <summary>
    /// Writes the record, scrambled, as the whole file. The new file takes the old one's place in
    /// one step (the folder writes aside and renames), so a failing write keeps the last save
    /// instead of leaving nothing. A failure is not caught here: the caller's save stops.
    /// </summary>
    public static void Write<T>(DataFolder folder, string fileName, T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(record);
        folder.WriteAllText(fileName, Scrambled(record));
    }

    /// <summary>
    /// Reads the whole file, unscrambles it with the current key and parses the record. A missing
    /// or unreadable file, a wrong key or damaged content throws; the caller's load shows it.
    /// </summary>
    public static T Read<T>(DataFolder folder, string fileName) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        var record = Json.Read<T>(dataencrypter.EncryptDecrypt(folder.ReadAllText(fileName)));
        (record as ISaveRecord)?.Validate();
        return record;
    }

    /// <summary>
    /// Loads the key file, or creates it with a new random key when it is missing, and installs
    /// the key in the scrambler. Throws on a file that cannot be read, is not a key record or
    /// cannot be written; the key then keeps the value it had at that moment. The key is put
    /// back to the built-in default when the scene ends.
    /// </summary>
    public static KeySave LoadOrCreateKey(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Ended += dataencrypter.ResetKey;
        var folder = scene.Data;

        if (folder.Exists(KeyFile))
        {
            NrbfObject root;
            using (var stream = folder.OpenRead(KeyFile))
                root = Nrbf.Read(stream);
            var loaded = ReadKey(root);
            dataencrypter.key = loaded.key;
            return loaded;
        }

        var keySave = new KeySave(scene.Random.Range(MinKey, MaxKeyExclusive));
        dataencrypter.key = keySave.key;
        folder.WriteAllBytes(KeyFile, KeyBytes(keySave));
        return keySave;
    }

    /// <summary>The key record in the binary form of the key file.</summary>
    public static byte[] KeyBytes(KeySave keySave) =>
        Nrbf.Write(new NrbfObject(nameof(KeySave), LibraryName, new NrbfMember("key", keySave.key)));

    internal static KeySave ReadKey(NrbfObject root)
    {
        RequireClass(root, nameof(KeySave), KeyFile);
        return new KeySave(root.Get<int>("key"));
    }

    /// <summary>Reads the old binary status file; anything but a status record throws.</summary>
    public static Status ReadLegacyStatus(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        NrbfObject root;
        using (var stream = folder.OpenRead(LegacyStatusFile))
            root = Nrbf.Read(stream);
        RequireClass(root, nameof(Status), LegacyStatusFile);
        return new Status(
            root.Get<float>("scorePoints"),
            RequireArray(root, "itemunlocks"),
            RequireArray(root, "mapunlocks"),
            RequireArray(root, "skinunlocks"));
    }

    /// <summary>The old float money as whole money: nearest integer, halves to even.</summary>
    public static long LegacyMoney(float scorePoints)
    {
        if (float.IsNaN(scorePoints))
            throw new InvalidDataException("The old status file's money is not a number.");
        var rounded = Math.Round((double)scorePoints, MidpointRounding.ToEven);
        // 2^63 is exactly representable, and the first value outside the range from above.
        if (!(rounded >= -9223372036854775808.0 && rounded < 9223372036854775808.0))
            throw new InvalidDataException($"The old status file's money ({scorePoints}) is out of range.");
        return (long)rounded;
    }

    /// <summary>The old record as a new one, arrays taken over as they are.</summary>
    public static NewStatus Migrate(Status legacy)
    {
        ArgumentNullException.ThrowIfNull(legacy);
        return new NewStatus(LegacyMoney(legacy.scorePoints), legacy.itemunlocks, legacy.mapunlocks, legacy.skinunlocks);
    }

    /// <summary>The array at least <paramref name="length"/> long: old entries kept, new places false.</summary>
    public static bool[] Grow(bool[] unlocks, int length)
    {
        ArgumentNullException.ThrowIfNull(unlocks);
        if (unlocks.Length >= length) return unlocks;
        var grown = new bool[length];
        unlocks.CopyTo(grown, 0);
        return grown;
    }

    /// <summary>A first-launch unlock array: entry 0 owned, the rest not.</summary>
    public static bool[] FirstUnlocks(int length)
    {
        var unlocks = new bool[length];
        if (length > 0) unlocks[0] = true;
        return unlocks;
    }

    // The old game wrote its classes without a namespace; accept a namespaced name as well.
    private static void RequireClass(NrbfObject root, string className, string file)
    {
        if (root.ClassName != className && !root.ClassName.EndsWith("." + className, StringComparison.Ordinal))
            throw new InvalidDataException($"{file} holds a {root.ClassName} record, not a {className}.");
    }

    private static bool[] RequireArray(NrbfObject root, string member) =>
        root.Get<bool[]?>(member) ?? throw new InvalidDataException($"The old status record has no {member}.");
}
