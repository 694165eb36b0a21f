using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The XOR scrambler of the JSON save files. Only the low 16 bits of <see cref="key"/> matter,
/// so scrambling twice with the same key gives the text back.
/// </summary>
public static class dataencrypter
{
    /// <summary>The key in use until the installation's key file is loaded.</summary>
    public const int DefaultKey = 7;

    // Code outside any live scene (a tool or a test reading a folder) keeps its key here.
    private static readonly AsyncLocal<int?> outside = new();

    /// <summary>
    /// The current scene's key once its key file is loaded (−1000..999), else the default. A file
    /// writer off the scene's flow must be handed text that is already scrambled.
    /// </summary>
    public static int key
    {
        get => Scene.Current is { } scene ? scene.TryGet<SaveSession>()?.key ?? DefaultKey : outside.Value ?? DefaultKey;
        set
        {
            if (SaveSession.Current is { } session) session.key = value;
            else outside.Value = value;
        }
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

    /// <summary>Back to the built-in key (a new scene starts with it anyway).</summary>
    public static void ResetKey() => key = DefaultKey;
}
