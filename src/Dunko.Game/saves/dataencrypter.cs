namespace Dunko.Game;

/// <summary>
/// The XOR scrambler of the JSON save files. Only the low 16 bits of <see cref="key"/> matter,
/// so scrambling twice with the same key gives the text back.
/// </summary>
public static class dataencrypter
{
    /// <summary>The key in use until the installation's key file is loaded.</summary>
    public const int DefaultKey = 7;

    // Kept per thread like the shared instances: each scene installs its own key, and a file
    // writer off the scene's thread must be handed text that is already scrambled.
    [ThreadStatic] private static int? installed;

    /// <summary>The installation's key once the key file is loaded (−1000..999), else the default.</summary>
    public static int key
    {
        get => installed ?? DefaultKey;
        set => installed = value;
    }

    public static void SetKey(int _key) => key = _key;

    public static string EncryptDecrypt(string textToEncrypt)
    {
        ArgumentNullException.ThrowIfNull(textToEncrypt);
        var k = (char)(key & 0xFFFF);
        return string.Create(textToEncrypt.Length, (textToEncrypt, k), static (span, state) =>
        {
            var (text, mask) = state;
            for (var i = 0; i < text.Length; i++) span[i] = (char)(text[i] ^ mask);
        });
    }

    /// <summary>Back to the built-in key: a new run (a new scene) starts without an installation key.</summary>
    public static void ResetKey() => key = DefaultKey;
}
