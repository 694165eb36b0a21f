namespace Dunko.Game;

/// <summary>
/// A save file that could not be loaded. Its message names the file, so the error screen tells
/// the player which file is at fault.
/// </summary>
public sealed class SaveLoadException : IOException
{
    public SaveLoadException(string fileName, Exception inner)
        : base(Describe(fileName, inner), inner) => FileName = fileName;

    public string FileName { get; }

    private static string Describe(string fileName, Exception inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        // The folder's own messages already start with the name.
        return inner.Message.StartsWith(fileName, StringComparison.Ordinal) ? inner.Message : fileName + ": " + inner.Message;
    }
}
