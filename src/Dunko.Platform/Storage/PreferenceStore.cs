using System.Text.Json;

namespace Dunko.Platform;

/// <summary>
/// Key-value settings: int, float and string values read with a default. Values live in memory;
/// a file-backed store writes them to a JSON file in the data folder after a change, at most
/// once per <see cref="MinWriteInterval"/> (settings pages set values every frame), and at once on
/// <see cref="Flush"/> (pause, quit). A key holds one value of one type; reading it as another
/// type gives the default.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private double _lastWriteTime = double.NegativeInfinity;

    private PreferenceStore(DataFolder? folder, string fileName, Log? log)
    {
        Folder = folder;
        FileName = fileName;
        _log = log;
    }

    /// <summary>A store that keeps its values in memory only (tests).</summary>
    public static PreferenceStore InMemory() => new(null, DefaultFileName, null);

    /// <summary>
    /// A store backed by a file in the folder, loaded now. A missing file means no values; an
    /// unreadable one means no values and a warning, and is replaced at the next write.
    /// </summary>
    public static PreferenceStore Open(DataFolder folder, string fileName = DefaultFileName, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder.PathOf(fileName); // validates the name now, not at the first write
        var store = new PreferenceStore(folder, fileName, log);
        store.Load();
        return store;
    }

    /// <summary>The folder of the file, or null for an in-memory store.</summary>
    public DataFolder? Folder { get; }

    public string FileName { get; }

    /// <summary>Shortest real time between two throttled writes, in seconds.</summary>
    public double MinWriteInterval { get; set; } = 1.0;

    /// <summary>Values changed since the last successful write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Successful writes of the file so far.</summary>
    public int WriteCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => Set(_ints, key, value);

    public void SetFloat(string key, float value) => Set(_floats, key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(_strings, key, value);
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count + _floats.Count + _strings.Count == 0) return;
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>Called once a frame with the real time: writes pending changes when the interval allows.</summary>
    public void Tick(double realTime)
    {
        if (!IsDirty || Folder == null) return;
        if (realTime - _lastWriteTime < MinWriteInterval) return;
        if (TryWrite()) _lastWriteTime = realTime;
    }

    /// <summary>Writes pending changes now (pause, quit, end of the scene).</summary>
    public bool Flush() => !IsDirty || Save();

    /// <summary>
    /// Writes the file now. A failing write is logged as a warning and kept pending; it never
    /// throws, so a full disk cannot take the game down.
    /// </summary>
    public bool Save() => Folder == null ? MarkClean() : TryWrite();

    private bool MarkClean()
    {
        IsDirty = false;
        return true;
    }

    private void Set<T>(SortedDictionary<string, T> into, string key, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var changed = !into.TryGetValue(key, out var old) || !EqualityComparer<T>.Default.Equals(old, value);
        // A key holds one type: setting it as another type replaces the old value.
        if (!ReferenceEquals(into, _ints)) changed |= _ints.Remove(key);
        if (!ReferenceEquals(into, _floats)) changed |= _floats.Remove(key);
        if (!ReferenceEquals(into, _strings)) changed |= _strings.Remove(key);
        into[key] = value;
        if (changed) IsDirty = true;
    }

    private bool TryWrite()
    {
        var file = new PrefsFile { @int = new(_ints), @float = new(_floats), @string = new(_strings) };
        try
        {
            Folder!.WriteAllText(FileName, Json.Write(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Could not save the preferences to {FileName}: {e.Message}");
            return false;
        }
        IsDirty = false;
        WriteCount++;
        return true;
    }

    private void Load()
    {
        if (!Folder!.Exists(FileName)) return;
        try
        {
            var file = Json.Read<PrefsFile>(Folder.ReadAllText(FileName));
            foreach (var (k, v) in file.@int ?? []) if (k.Length > 0) _ints[k] = v;
            foreach (var (k, v) in file.@float ?? []) if (k.Length > 0 && !_ints.ContainsKey(k)) _floats[k] = v;
            foreach (var (k, v) in file.@string ?? [])
                if (k.Length > 0 && v != null && !_ints.ContainsKey(k) && !_floats.ContainsKey(k)) _strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _log?.Warning($"The preferences file {FileName} is unreadable, using defaults: {e.Message}");
        }
    }

    // The file form: one section per value type, keys sorted.
    private sealed class PrefsFile
    {
        public Dictionary<string, int>? @int;
        public Dictionary<string, float>? @float;
        public Dictionary<string, string>? @string;
    }
}
