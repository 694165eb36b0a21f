using System.Text.Json;

namespace Dunko.Platform;

/// <summary>
/// Key-value settings: int, float and string values read with a default. Values live in memory;
/// a file-backed store hands them to the folder's background writer after a change, at most
/// once per <see cref="MinWriteInterval"/> (settings pages set values every frame), and writes
/// them at once on <see cref="Flush"/> (pause, quit). A key holds one value of one type; reading
/// it as another type gives the default. A damaged file never stops the game: it is set aside
/// under another name and the store starts on defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private double _lastWriteTime = double.NegativeInfinity;
    private readonly string? _path;

    private PreferenceStore(DataFolder? folder, string fileName, Log? log)
    {
        Folder = folder;
        FileName = fileName;
        _log = log;
        _path = folder?.PathOf(fileName);
    }

    /// <summary>A store that keeps its values in memory only (tests).</summary>
    public static PreferenceStore InMemory() => new(null, DefaultFileName, null);

    /// <summary>
    /// A store backed by a file in the folder, loaded now. A missing file means no values. An
    /// unreadable one (damaged, too large, not a regular file) is renamed with a ".damaged"
    /// suffix, so nothing is lost, and the store starts on defaults with one warning; if it
    /// cannot be set aside, the store keeps its values in memory only, so the file is never
    /// overwritten.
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

    /// <summary>Writes of the file handed out so far (to the background writer or done at once).</summary>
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

    /// <summary>
    /// Called once a frame with the real time: hands pending changes to the background writer
    /// when the interval allows. It never waits for the disk.
    /// </summary>
    public void Tick(double realTime)
    {
        if (Folder == null) return;
        // A handed-out write that failed on the disk is pending again, and tried at the next interval.
        if (!IsDirty && WriteCount > 0 && BackgroundWriter.Shared.FailureOf(_path!) != null) IsDirty = true;
        if (!IsDirty) return;
        if (realTime - _lastWriteTime < MinWriteInterval) return;
        _lastWriteTime = realTime;
        if (_memoryOnly) { MarkClean(); return; }
        IsDirty = false;
        WriteCount++;
        try
        {
            Folder.Save(FileName, Snapshot());
        }
        catch (IOException e)
        {
            // The previous write failed on the disk; this one is queued all the same.
            _log?.Warning($"Could not save the preferences to {FileName}: {e.Message}");
        }
    }

    /// <summary>Writes pending changes now (pause, quit, end of the scene).</summary>
    public bool Flush() => !IsDirty || Save();

    /// <summary>
    /// Writes the file now and waits for it. A failing write is logged as a warning and kept
    /// pending; it never throws, so a full disk cannot take the game down.
    /// </summary>
    public bool Save() => Folder == null || _memoryOnly ? MarkClean() : TryWrite();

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
        try
        {
            Folder!.WriteAllBytes(FileName, Snapshot());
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

    // The file's bytes, made on the calling thread so the writer never sees a changing dictionary.
    private byte[] Snapshot()
    {
        var file = new PrefsFile
        {
            @int = _ints.ToDictionary(p => Clean(p.Key), p => p.Value),
            @float = _floats.ToDictionary(p => Clean(p.Key), p => p.Value),
            @string = _strings.ToDictionary(p => Clean(p.Key), p => Clean(p.Value)),
        };
        return Json.WriteUtf8(file);
    }

    // A lone surrogate has no UTF-8 form and would make the JSON writer throw; no key or value
    // of the game can hold one, so it is stored as U+FFFD.
    private static string Clean(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            var chars = text.ToCharArray();
            for (var j = i; j < chars.Length; j++)
            {
                if (!char.IsSurrogate(chars[j])) continue;
                if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
                chars[j] = '\uFFFD';
            }
            return new string(chars);
        }
        return text;
    }

    private bool _memoryOnly;

    private void Load()
    {
        if (!Folder!.Exists(FileName)) return;
        try
        {
            // Parsed from the bytes: invalid UTF-8 is a JSON error, not a crash in a transcoder.
            var file = Json.ReadUtf8<PrefsFile>(Folder.ReadAllBytes(FileName));
            foreach (var (k, v) in file.@int ?? []) if (k.Length > 0) _ints[k] = v;
            foreach (var (k, v) in file.@float ?? []) if (k.Length > 0 && !_ints.ContainsKey(k)) _floats[k] = v;
            foreach (var (k, v) in file.@string ?? [])
                if (k.Length > 0 && v != null && !_ints.ContainsKey(k) && !_floats.ContainsKey(k)) _strings[k] = v;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string reason)
    {
        var folder = Folder!;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var aside = FileName + ".damaged-" + stamp;
            for (var n = 2; folder.Exists(aside); n++) aside = FileName + ".damaged-" + stamp + "-" + n;
            File.Move(folder.PathOf(FileName), folder.PathOf(aside));
            _log?.Warning($"The preferences file {FileName} is unreadable ({reason}); it was kept as {aside} and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // It stays where it is, untouched: this run keeps its settings in memory only.
            _memoryOnly = true;
            _log?.Warning($"The preferences file {FileName} is unreadable ({reason}) and could not be set aside ({e.Message}); the defaults are used and not saved.");
        }
    }

    // The file form: one section per value type, keys sorted.
    /// <summary>Prepares the preference file's format ahead of the first read (see <see cref="Json.Prepare"/>).</summary>
    public static void PrepareFormat() =>
        Json.Prepare(new PrefsFile { @int = new() { ["k"] = 1 }, @float = new() { ["k"] = 0.5f }, @string = new() { ["k"] = "v" } });

    private sealed class PrefsFile
    {
        public Dictionary<string, int>? @int;
        public Dictionary<string, float>? @float;
        public Dictionary<string, string>? @string;
    }
}
