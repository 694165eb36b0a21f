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

    /// <summary>Longest array a save may hold: far more than any list of the game; longer is damage.</summary>
    public const int MaxEntries = 10_000;

    /// <summary>Prepares the formats the start-up reads and writes (see <see cref="Json.Prepare"/>); any thread.</summary>
    public static void PrepareFormats()
    {
        Json.Prepare(new NewStatus(0, [true], [true], [true]));
        Json.Prepare(new AchievementsSave { achievements = [new Achievement("", false)] });
        Json.Prepare(new QuibCoinSave());
        Json.Prepare(new LevelSave([true]));
        OutsidePages.PrepareFormat();
    }

    /// <summary>
    /// Whether this run may write the file: not after its own load failed, and no scrambled file
    /// after the key file failed (it would be scrambled with the wrong key). Failures are kept by
    /// the current scene (<see cref="SaveSession"/>); outside any scene nothing has failed.
    /// </summary>
    public static bool MayWrite(DataFolder folder, string fileName, bool overFailedLoad = false)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (Scene.Current?.TryGet<SaveSession>() is not { } session) return true;
        if (!overFailedLoad && session.failedLoads.Contains(folder.PathOf(fileName))) return false;
        return fileName == KeyFile || !session.failedKeys.Contains(folder.Path);
    }

    /// <summary>Marks a file whose load failed, so nothing in this run writes over it.</summary>
    public static void MarkFailed(DataFolder folder, string fileName)
    {
        ArgumentNullException.ThrowIfNull(folder);
        SaveSession.Current?.failedLoads.Add(folder.PathOf(fileName));
    }

    /// <summary>The record as compact JSON, scrambled with the current key.</summary>
    public static string Scrambled<T>(T record) where T : class =>
        dataencrypter.EncryptDecrypt(Json.Write(record));

    /// <summary>
    /// Saves the record, scrambled, as the whole file: the text is made now and handed to the
    /// folder's background writer, which replaces the old file in one step, so the frame never
    /// waits for the disk and a failing write keeps the last save. Not written at all when
    /// <see cref="MayWrite"/> says no. A failure of the file's previous write is not caught here:
    /// the caller's save stops.
    /// </summary>
    public static void Write<T>(DataFolder folder, string fileName, T record, bool overFailedLoad = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(record);
        if (!MayWrite(folder, fileName, overFailedLoad)) return;
        folder.Save(fileName, Scrambled(record));
    }

    /// <summary>
    /// <see cref="Write"/>, but on the disk before it returns and throwing on failure: for the
    /// start-up writes whose failure the error screen shows.
    /// </summary>
    public static void WriteNow<T>(DataFolder folder, string fileName, T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(record);
        if (!MayWrite(folder, fileName)) return;
        folder.WriteAllText(fileName, Scrambled(record));
    }

    /// <summary>
    /// Reads the whole file, unscrambles it with the current key and parses the record. A missing
    /// or unreadable file (not a regular file, too large), a wrong key or damaged content throws
    /// with a message that names the file, and marks it failed; the caller's load shows it.
    /// </summary>
    public static T Read<T>(DataFolder folder, string fileName) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Guarded(folder, fileName, () =>
        {
            var record = Json.Read<T>(dataencrypter.EncryptDecrypt(folder.ReadAllText(fileName)));
            (record as ISaveRecord)?.Validate();
            return record;
        });
    }

    /// <summary>Runs a load of one file: a failure marks the file failed and names it in the message.</summary>
    public static T Guarded<T>(DataFolder folder, string fileName, Func<T> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        try
        {
            return load();
        }
        catch (Exception e) when (e is not SaveLoadException)
        {
            MarkFailed(folder, fileName);
            throw new SaveLoadException(fileName, e);
        }
        catch (SaveLoadException)
        {
            MarkFailed(folder, fileName);
            throw;
        }
    }

    /// <summary>
    /// Loads the key file, or creates it with a new random key when it is missing, and installs
    /// the key in the scrambler. Throws on a file that cannot be read, is not a key record or
    /// cannot be written; the key then keeps the value it had at that moment. The key belongs to
    /// the scene and ends with it.
    /// </summary>
    public static KeySave LoadOrCreateKey(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var folder = scene.Data;
        var session = scene.GetOrRegister(() => new SaveSession());

        // The first look at the folder in a run: clear what a killed run left half-written.
        var stale = folder.RemoveStaleTemporaryFiles();
        if (stale > 0) scene.Log.Info($"Removed {stale} unfinished temporary save file(s).");

        try
        {
            return Guarded(folder, KeyFile, () =>
            {
                if (folder.Exists(KeyFile))
                {
                    var loaded = ReadKey(Nrbf.Read(folder.ReadAllBytes(KeyFile)));
                    session.key = loaded.key;
                    return loaded;
                }

                var keySave = new KeySave(scene.Random.Range(MinKey, MaxKeyExclusive));
                session.key = keySave.key;
                // On the disk before any file scrambled with it.
                folder.WriteAllBytes(KeyFile, KeyBytes(keySave));
                return keySave;
            });
        }
        catch
        {
            session.failedKeys.Add(folder.Path);
            throw;
        }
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
        return Guarded(folder, LegacyStatusFile, () =>
        {
            var root = Nrbf.Read(folder.ReadAllBytes(LegacyStatusFile));
            RequireClass(root, nameof(Status), LegacyStatusFile);
            return new Status(
                root.Get<float>("scorePoints"),
                RequireArray(root, "itemunlocks"),
                RequireArray(root, "mapunlocks"),
                RequireArray(root, "skinunlocks"));
        });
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

    private static bool[] RequireArray(NrbfObject root, string member)
    {
        var array = root.Get<bool[]?>(member) ?? throw new InvalidDataException($"The old status record has no {member}.");
        CheckLength(array.Length, "old status record", member);
        return array;
    }

    /// <summary>Refuses a list longer than any the game could need: such a file is damaged.</summary>
    public static void CheckLength(int length, string record, string member)
    {
        if (length > MaxEntries)
            throw new InvalidDataException($"The {record}'s {member} has {length} entries, more than {MaxEntries}; the file is damaged.");
    }
}
