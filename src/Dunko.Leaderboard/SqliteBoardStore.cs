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
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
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
        try
        {
            await InitCoreAsync(ct).ConfigureAwait(false);
        }
        // SQLITE_CORRUPT and SQLITE_NOTADB: the bytes are not a board this store can read.
        catch (SqliteException e) when (_setAsideDamaged && e.SqliteErrorCode is 11 or 26)
        {
            SqliteConnection.ClearAllPools();
            var aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix);
            }
            SetAsidePath = aside;
            await InitCoreAsync(ct).ConfigureAwait(false);
        }
    }

    private async Task InitCoreAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using (var wal = c.CreateCommand())
        {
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
            version = await read.ExecuteScalarAsync(ct).ConfigureAwait(false) is long v ? v : 0;
        }
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The board file has schema {version}; this service knows {SchemaVersion}.");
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
