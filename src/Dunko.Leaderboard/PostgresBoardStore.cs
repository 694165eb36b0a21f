/*
 * Keeps one row per name in board_entries and lets the database do the comparing and ranking, by
 * score and then by seq, a number drawn from a sequence. InitAsync has to succeed on a database
 * before the other calls, since it creates the table and sequence they use. Each call takes its
 * own pooled connection from the one data source, the only state held here, which DisposeAsync
 * ends.
 */
using Npgsql;

namespace Dunko.Leaderboard;

/// <summary>
/// The board in PostgreSQL, for several service instances on one database. A database sequence
/// orders equal scores, so all instances agree on who came first.
/// </summary>
public sealed class PostgresBoardStore : IBoardStore
{
    /// <summary>
    /// InitAsync's insert writes this number as a literal 1, so the two must change together.
    /// </summary>
    private const int SchemaVersion = 1;
    // Serialises schema creation between instances starting together.
    private const long SchemaLockKey = 0x44756e6b6f4c42;
    private readonly NpgsqlDataSource _source;

    public PostgresBoardStore(string connectionString)
    {
        // The checks below search the raw text because the builder's properties return a default
        // for a key that was not given.
        var cs = new NpgsqlConnectionStringBuilder(connectionString);
        // A server's default of 100 connections is shared by every instance: keep to a part of it.
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) &&
            !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            cs.MaxPoolSize = 32;
        // The board sends the same three statements all day: prepared once per connection, the
        // server neither parses nor plans them again.
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase) &&
            !connectionString.Contains("AutoPrepare", StringComparison.OrdinalIgnoreCase))
            cs.MaxAutoPrepare = 8;
        _source = NpgsqlDataSource.Create(cs.ConnectionString);
    }

    public async Task InitAsync(CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Taken before any CREATE and held until commit or rollback, so nothing unlocks it by
        // hand. A second instance waits here, then reads version 1 and skips creation.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k);", c, tx))
        {
            lockCmd.Parameters.AddWithValue("k", SchemaLockKey);
            await lockCmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using (var meta = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS board_meta (key text PRIMARY KEY, value bigint NOT NULL);", c, tx))
            await meta.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        long version;
        // A new database has no such row: the scalar is null, the version counts as 0 and the
        // schema is created.
        await using (var read = new NpgsqlCommand("SELECT value FROM board_meta WHERE key = 'schema';", c, tx))
            version = await read.ExecuteScalarAsync(ct).ConfigureAwait(false) is long v ? v : 0;
        // Throwing disposes the open transaction, which rolls it back, and StartBoardAsync then
        // never starts listening.
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The board database has schema {version}; this service knows {SchemaVersion}.");
        if (version < 1)
        {
            // The version row commits together with the tables or not at all. The index has the
            // same order as TopAsync's ORDER BY.
            await using var create = new NpgsqlCommand("""
                CREATE SEQUENCE IF NOT EXISTS board_seq;
                CREATE TABLE IF NOT EXISTS board_entries (
                    name text PRIMARY KEY,
                    score bigint NOT NULL,
                    seq bigint NOT NULL);
                CREATE INDEX IF NOT EXISTS board_entries_rank ON board_entries (score DESC, seq ASC);
                INSERT INTO board_meta (key, value) VALUES ('schema', 1)
                    ON CONFLICT (key) DO UPDATE SET value = EXCLUDED.value;
                """, c, tx);
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task AddAsync(string name, int score, CancellationToken ct = default)
    {
        // One atomic statement, so simultaneous adds for a name cannot lose the better score. With
        // 50 stored, 70 replaces score and seq; a second 70 changes nothing and keeps the earlier
        // place. Refused writes still use up a sequence number, but only the order of seq matters,
        // not gaps.
        await using var cmd = _source.CreateCommand("""
            INSERT INTO board_entries (name, score, seq) VALUES (@name, @score, nextval('board_seq'))
            ON CONFLICT (name) DO UPDATE SET score = EXCLUDED.score, seq = EXCLUDED.seq
            WHERE board_entries.score < EXCLUDED.score;
            """);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("score", (long)score);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int start, int count, CancellationToken ct = default)
    {
        // Start counts from 0: start 10 with count 5 gives ranks 11 to 15, and a start past the
        // end gives an empty list.
        await using var cmd = _source.CreateCommand("SELECT name, score FROM board_entries ORDER BY score DESC, seq ASC LIMIT @count OFFSET @start;");
        cmd.Parameters.AddWithValue("count", count);
        cmd.Parameters.AddWithValue("start", start);
        // Only the initial capacity is capped at 100; the list grows if more rows come.
        var rows = new List<BoardEntry>(Math.Min(count, 100));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) rows.Add(new BoardEntry(r.GetString(0), r.GetInt64(1)));
        return rows;
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var cmd = _source.CreateCommand("SELECT COUNT(*) FROM board_entries;");
        // COUNT(*) returns one bigint row even for an empty table, so the cast never meets null.
        return (long)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
