using Microsoft.Data.Sqlite;

namespace Dunko.Leaderboard;

/// <summary>The board in one SQLite file, in WAL mode so reads never wait for a write.</summary>
public sealed class SqliteBoardStore : IBoardStore
{
    private const int SchemaVersion = 1;

    /// <summary>16 MiB: a few thousand adds between checkpoints.</summary>
    public const long DefaultWalLimitBytes = 16 * 1024 * 1024;
    private readonly string _connectionString;
    private readonly string _path;
    private readonly bool _setAsideDamaged;
    private readonly long _walLimit;
    private readonly string _pragmas;
    // SQLite takes one writer at a time; queueing them here instead of in its busy handler's
    // sleeps also lets a checkpoint run between two writes, with no write slipping in.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    /// <param name="setAsideDamaged">
    /// A file that is not a readable board is renamed aside (kept, never deleted) and a fresh one
    /// started, instead of refusing to start.
    /// </param>
    public SqliteBoardStore(string path, bool setAsideDamaged = false, long walLimitBytes = DefaultWalLimitBytes)
    {
        var full = Path.GetFullPath(path);
        _path = full;
        _setAsideDamaged = setAsideDamaged;
        _walLimit = walLimitBytes;
        // journal_size_limit cuts the log file back whenever a checkpoint starts it over.
        _pragmas = $"PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000; PRAGMA journal_size_limit = {walLimitBytes};";
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // Per connection: WAL with NORMAL syncs at checkpoints, not at every commit.
        await using var pragma = c.CreateCommand();
        pragma.CommandText = _pragmas;
        await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return c;
    }

    /// <summary>The name a damaged file was moved to, or null.</summary>
    public string? SetAsidePath { get; private set; }

    public async Task InitAsync(CancellationToken ct = default)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // SQLite would block on a FIFO and read a device: only a file with bytes (or a link to one) is opened.
        if (_setAsideDamaged && !IsRegularOrAbsent(_path))
            SetAside();
        try
        {
            // Read first, so a file that is not ours is set aside as it was (the WAL switch rewrites its header).
            if (_setAsideDamaged && File.Exists(_path)) await ProbeAsync(ct).ConfigureAwait(false);
            await InitCoreAsync(ct).ConfigureAwait(false);
        }
        // What the file holds is not a board this store knows: damaged bytes (SQLITE_CORRUPT,
        // SQLITE_NOTADB), tables of the right name with the wrong columns (SQLITE_ERROR), a schema
        // from a later version. A busy, locked or unwritable file is left alone.
        catch (Exception e) when (_setAsideDamaged && (e is SqliteException { SqliteErrorCode: 1 or 11 or 26 } or InvalidOperationException))
        {
            SetAside();
            await InitCoreAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Nothing there, or a file with bytes (through links). A FIFO, a device and an empty file all
    /// have the length 0, so the one test keeps SQLite from blocking on a pipe or reading a device.
    /// </summary>
    private static bool IsRegularOrAbsent(string path)
    {
        var entry = new FileInfo(path);
        if (entry.LinkTarget == null && !entry.Exists && !Directory.Exists(path)) return true;
        var target = entry.LinkTarget != null ? entry.ResolveLinkTarget(returnFinalTarget: true) : entry;
        return target is FileInfo { Exists: true, Length: > 0 };
    }

    /// <summary>Moves the file (and its journal files) aside, kept, never deleted.</summary>
    private void SetAside()
    {
        SqliteConnection.ClearAllPools();
        var aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (var n = 2; Exists(aside); n++) aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var from = _path + suffix;
            if (Directory.Exists(from) && new FileInfo(from).LinkTarget == null) Directory.Move(from, aside + suffix);
            else if (Exists(from)) File.Move(from, aside + suffix);
        }
        SetAsidePath = aside;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>Throws, without writing, when the file is not a board of a schema this store knows.</summary>
    private async Task ProbeAsync(CancellationToken ct)
    {
        var readOnly = new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        await using var c = new SqliteConnection(readOnly);
        await c.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name IN ('board_meta', 'entries');";
        var tables = new List<string>();
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            while (await r.ReadAsync(ct).ConfigureAwait(false)) tables.Add(r.GetString(0));
        if (tables.Contains("board_meta"))
        {
            cmd.CommandText = "SELECT value FROM board_meta WHERE key = 'schema';";
            if (await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is long v && v > SchemaVersion)
                throw new InvalidOperationException($"The board file has schema {v}; this service knows {SchemaVersion}.");
        }
        if (tables.Contains("entries"))
        {
            cmd.CommandText = "SELECT name, score, seq FROM entries LIMIT 0;";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    private async Task InitCoreAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using (var wal = c.CreateCommand())
        {
            // SQLite cannot switch to WAL inside a transaction, so this comes before
            // BeginTransactionAsync.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            await wal.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using (var meta = c.CreateCommand())
        {
            meta.Transaction = tx;
            meta.CommandText = "CREATE TABLE IF NOT EXISTS board_meta (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL);";
            await meta.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        long version;
        await using (var read = c.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT value FROM board_meta WHERE key = 'schema';";
            // SQLite integers arrive as long; a new file has no row, gives null and counts as
            // version 0.
            version = await read.ExecuteScalarAsync(ct).ConfigureAwait(false) is long v ? v : 0;
        }
        // Leaving by this exception rolls the transaction back. It is not a SqliteException, so
        // InitAsync does not rename a newer board aside.
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The board file has schema {version}; this service knows {SchemaVersion}.");
        // Tables, indexes and the version row commit together, so an interrupted start leaves
        // version 0 and the next one runs this again.
        if (version < 1)
        {
            await using var create = c.CreateCommand();
            create.Transaction = tx;
            create.CommandText = """
                CREATE TABLE IF NOT EXISTS entries (
                    name TEXT NOT NULL PRIMARY KEY,
                    score INTEGER NOT NULL,
                    seq INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS entries_rank ON entries (score DESC, seq ASC);
                CREATE INDEX IF NOT EXISTS entries_seq ON entries (seq);
                INSERT INTO board_meta (key, value) VALUES ('schema', 1)
                    ON CONFLICT (key) DO UPDATE SET value = excluded.value;
                """;
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task AddAsync(string name, int score, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        // One statement, so the sequence number and the upsert are one atomic write.
        cmd.CommandText = """
            INSERT INTO entries (name, score, seq)
            VALUES ($name, $score, (SELECT IFNULL(MAX(seq), 0) + 1 FROM entries))
            ON CONFLICT (name) DO UPDATE SET score = excluded.score, seq = excluded.seq
            WHERE excluded.score > entries.score;
            """;
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$score", (long)score);
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            await KeepLogBoundedAsync(c, ct).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// The automatic checkpoint copies the log into the file but cannot start the log over while a
    /// reader is in it, and under steady reads one always is: the log then grows with every write.
    /// A write that finds it over the limit checkpoints in TRUNCATE mode, which waits (within the
    /// busy timeout) for the readers of the moment to finish and then empties the log. It runs
    /// inside the write gate, so the log ends at most one write over the limit.
    /// </summary>
    private async Task KeepLogBoundedAsync(SqliteConnection c, CancellationToken ct)
    {
        var log = new FileInfo(_path + "-wal");
        if (!log.Exists || log.Length <= _walLimit) return;
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int start, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, score FROM entries ORDER BY score DESC, seq ASC LIMIT $count OFFSET $start;";
        cmd.Parameters.AddWithValue("$count", count);
        cmd.Parameters.AddWithValue("$start", start);
        // The capacity is capped so a huge count reserves little memory up front; the list still
        // grows past 100. A negative count throws here, before the query runs.
        var rows = new List<BoardEntry>(Math.Min(count, 100));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) rows.Add(new BoardEntry(r.GetString(0), r.GetInt64(1)));
        return rows;
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM entries;";
        // COUNT(*) yields one row even for an empty table, so the result is a long and not null.
        return (long)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
