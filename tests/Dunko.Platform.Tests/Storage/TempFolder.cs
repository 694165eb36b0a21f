namespace Dunko.Platform.Tests.Storage;

/// <summary>A fresh data folder under the system temp directory, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "dunko-tests-" + Guid.NewGuid().ToString("N"));
        Data = new DataFolder(Path.Combine(Root, "data"));
    }

    public string Root { get; }
    public DataFolder Data { get; }

    /// <summary>Every file in the folder, temporary ones included.</summary>
    public string[] Files() => Directory.Exists(Data.Path)
        ? Directory.GetFiles(Data.Path).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
