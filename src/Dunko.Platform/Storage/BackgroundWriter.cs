namespace Dunko.Platform;

/// <summary>
/// The one thread that puts saves on the disk, so that no frame waits for it. Each file has at
/// most one write in flight and at most one waiting; a newer save of a file replaces the waiting
/// one (the disk only ever needs the latest). Files are served in the order their saves came,
/// so a file saved before another reaches the disk first. Until a save is on the disk the
/// folder reads answer with its content, so the game sees its own saves at once.
/// </summary>
internal sealed class BackgroundWriter
{
    public static BackgroundWriter Shared { get; } = new();

    private readonly object _gate = new();
    private readonly Dictionary<string, FileState> _files = new(StringComparer.Ordinal);
    private readonly Queue<FileState> _queue = new();
    private Thread? _thread;

    private BackgroundWriter()
    {
        // A host that ends without the scene's drain still gets its last saves out, within bounds.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Drain(_ => true, TimeSpan.FromSeconds(3), retryFailed: false);
    }

    /// <summary>The content a file will have once its saves are out: bytes, a deletion, or nothing pending.</summary>
    public bool TryGetPending(string path, out byte[]? bytes)
    {
        lock (_gate)
        {
            if (_files.TryGetValue(path, out var st) && st.Latest is { } op)
            {
                bytes = op.Bytes;
                return true;
            }
        }
        bytes = null;
        return false;
    }

    /// <summary>
    /// Hands a save to the thread: <paramref name="bytes"/> for the whole new file, or null to
    /// delete it. Returns the failure of this file's previous save if that one never reached the
    /// disk (the new save is queued all the same and replaces it).
    /// </summary>
    public Exception? Enqueue(string path, string directory, string fileName, byte[]? bytes)
    {
        lock (_gate)
        {
            if (!_files.TryGetValue(path, out var st))
                _files[path] = st = new FileState(path, directory, fileName);
            var earlier = st.Failure;
            ClearFailure(st);
            st.Latest = new Op(bytes);
            if (!st.Queued && !st.Writing) Schedule(st);
            return earlier;
        }
    }

    /// <summary>
    /// Writes (or with null deletes) a file on the calling thread, after the saves of that file
    /// that came before; it then stands for the file, and an earlier failed save of it is dropped.
    /// </summary>
    public void WriteNow(string path, string directory, string fileName, byte[]? bytes)
    {
        FileState st;
        lock (_gate)
        {
            if (!_files.TryGetValue(path, out st!))
                _files[path] = st = new FileState(path, directory, fileName);
            while (st.Queued || st.Writing) Monitor.Wait(_gate);
            st.Writing = true;
            st.Latest = null;
            ClearFailure(st);
            st.TempPath = bytes == null ? null : TempPathOf(st);
        }
        try
        {
            if (bytes == null) AtomicFile.Delete(path, directory);
            else AtomicFile.Replace(path, directory, st.TempPath!, bytes);
        }
        finally
        {
            lock (_gate)
            {
                st.Writing = false;
                st.TempPath = null;
                if (st.Latest != null) Schedule(st);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Waits until no save of a matching file is waiting or in flight; false on the time-out.</summary>
    public bool Drain(Func<string, bool> matches, TimeSpan timeout, bool retryFailed)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            if (retryFailed)
            {
                foreach (var st in _files.Values)
                    if (st.Failure != null && st.Latest != null && !st.Queued && !st.Writing && matches(st.Path)) Schedule(st);
            }
            while (true)
            {
                var busy = false;
                foreach (var st in _files.Values)
                {
                    if ((st.Queued || st.Writing) && matches(st.Path)) { busy = true; break; }
                }
                if (!busy) return true;
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Failures of matching files that have not been handed out yet, each once.</summary>
    public IReadOnlyList<(string FileName, Exception Error)> TakeNewFailures(Func<string, bool> matches)
    {
        // Asked every frame: nothing to allocate while nothing failed.
        if (Volatile.Read(ref _newFailures) == 0) return [];
        List<(string, Exception)>? list = null;
        lock (_gate)
        {
            foreach (var st in _files.Values)
            {
                if (st.Failure == null || st.FailureTaken || !matches(st.Path)) continue;
                st.FailureTaken = true;
                _newFailures--;
                (list ??= new()).Add((st.FileName, st.Failure));
            }
        }
        return list ?? (IReadOnlyList<(string, Exception)>)[];
    }

    private int _newFailures;

    /// <summary>The failure of a file's last save if it has not reached the disk, else null.</summary>
    public Exception? FailureOf(string path)
    {
        lock (_gate) return _files.TryGetValue(path, out var st) ? st.Failure : null;
    }

    public bool HasFailures(Func<string, bool> matches)
    {
        lock (_gate)
        {
            foreach (var st in _files.Values)
                if (st.Failure != null && matches(st.Path)) return true;
        }
        return false;
    }

    /// <summary>Whether a temporary file is one this process is writing right now.</summary>
    public bool IsInFlight(string tempPath)
    {
        lock (_gate)
        {
            foreach (var st in _files.Values)
                if (st.TempPath == tempPath) return true;
        }
        return false;
    }

    private void ClearFailure(FileState st)
    {
        if (st.Failure != null && !st.FailureTaken) _newFailures--;
        st.Failure = null;
    }

    private void Schedule(FileState st)
    {
        st.Queued = true;
        _queue.Enqueue(st);
        if (_thread == null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
            _thread.Start();
        }
        Monitor.PulseAll(_gate);
    }

    private void Run()
    {
        while (true)
        {
            FileState st;
            Op op;
            string? temp;
            lock (_gate)
            {
                while (_queue.Count == 0) Monitor.Wait(_gate);
                st = _queue.Dequeue();
                st.Queued = false;
                if (st.Latest is not { } latest) { Monitor.PulseAll(_gate); continue; }
                op = latest;
                st.Writing = true;
                temp = st.TempPath = op.Bytes == null ? null : TempPathOf(st);
            }

            Exception? error = null;
            try
            {
                if (op.Bytes == null) AtomicFile.Delete(st.Path, st.Directory);
                else AtomicFile.Replace(st.Path, st.Directory, temp!, op.Bytes);
            }
            catch (Exception e)
            {
                error = e;
            }

            lock (_gate)
            {
                st.Writing = false;
                st.TempPath = null;
                if (error == null)
                {
                    ClearFailure(st);
                    if (ReferenceEquals(st.Latest, op)) st.Latest = null;
                }
                else
                {
                    if (st.Failure == null || st.FailureTaken) _newFailures++;
                    st.Failure = error;
                    st.FailureTaken = false;
                }
                // A newer save came while this one was written: it goes out next, failure or not.
                if (st.Latest != null && !ReferenceEquals(st.Latest, op)) Schedule(st);
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static string TempPathOf(FileState st) =>
        Path.Combine(st.Directory, DataFolder.TempNameOf(st.FileName, Guid.NewGuid()));

    private sealed class FileState(string path, string directory, string fileName)
    {
        public string Path { get; } = path;
        public string Directory { get; } = directory;
        public string FileName { get; } = fileName;
        public Op? Latest;
        public bool Queued;
        public bool Writing;
        public string? TempPath;
        public Exception? Failure;
        public bool FailureTaken;
    }

    // A reference type, so "the save in flight is still the latest" is an identity test.
    private sealed class Op(byte[]? bytes)
    {
        public byte[]? Bytes { get; } = bytes;
    }
}
