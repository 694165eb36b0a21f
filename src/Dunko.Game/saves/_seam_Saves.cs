/*
 * Turns save records into scrambled JSON text in a scene's data folder and back, using one static
 * XOR key. LoadOrCreateKey has to run before Read or Write, because both scramble with whatever
 * key is current at that moment. The key file itself is binary and not scrambled, so it can be
 * read before the key is known.
 */
using Dunko.Platform;

namespace Dunko.Game;

// Stand-ins for the save records and file routines that the saves branch brings; deleted at merge.

public static class dataencrypter
{
    public const int DefaultKey = 7;
    public static int key = DefaultKey;

    public static void SetKey(int _key) => key = _key;

    public static string EncryptDecrypt(string textToEncrypt)
    {
        // The mask keeps the low 16 bits, so a negative key works too: -1 becomes 0xFFFF. XOR
        // undoes itself, so Read and Write share this method.
        var k = (char)(key & 0xFFFF);
        var chars = textToEncrypt.ToCharArray();
        for (var i = 0; i < chars.Length; i++) chars[i] = (char)(chars[i] ^ k);
        return new string(chars);
    }

    public static void ResetKey() => key = DefaultKey;
}

public sealed class KeySave
{
    public int key;
    public KeySave(int _key) => key = _key;
}

public sealed class Achievement
{
    public string name;
    public bool unlocked;

    public Achievement(string _name, bool _unlocked)
    {
        name = _name;
        unlocked = _unlocked;
    }
}

public sealed class AchievementsSave
{
    public Achievement[] achievements = Array.Empty<Achievement>();
}

public sealed class QuibCoinSave
{
    public int quibCoins;
}

public static class SaveFiles
{
    public const string KeyFile = "sysK.bin";
    public const string AchievementsFile = "sysA.json";
    public const string WalletFile = "sysJ.json";
    public const string LevelFile = "sysL.json";
    public const string LibraryName = "Dunko.Game";

    public static void Write<T>(DataFolder folder, string fileName, T record) where T : class =>
        folder.WriteAllText(fileName, dataencrypter.EncryptDecrypt(Json.Write(record)));

    public static T Read<T>(DataFolder folder, string fileName) where T : class =>
        Json.Read<T>(dataencrypter.EncryptDecrypt(folder.ReadAllText(fileName)));

    public static KeySave LoadOrCreateKey(Scene scene)
    {
        // Hooked up before the file is touched, so the default key returns at the scene's end even
        // if loading throws.
        scene.Ended += dataencrypter.ResetKey;
        var folder = scene.Data;
        if (folder.Exists(KeyFile))
        {
            NrbfObject root;
            using (var stream = folder.OpenRead(KeyFile)) root = Nrbf.Read(stream);
            if (root.ClassName != nameof(KeySave)) throw new InvalidDataException($"{KeyFile} holds a {root.ClassName} record, not a KeySave.");
            var loaded = new KeySave(root.Get<int>("key"));
            dataencrypter.key = loaded.key;
            return loaded;
        }
        var keySave = new KeySave(scene.Random.Range(-1000, 1000));
        dataencrypter.key = keySave.key;
        // The class name and the field name "key" must match what the loading branch checks and
        // asks for, or the next start cannot read the file.
        folder.WriteAllBytes(KeyFile, Nrbf.Write(new NrbfObject(nameof(KeySave), LibraryName, new NrbfMember("key", keySave.key))));
        return keySave;
    }
}
