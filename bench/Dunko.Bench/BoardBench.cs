using System.Diagnostics;
using System.Net;
using Dunko.Leaderboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Dunko.Bench;

/// <summary>
/// Load on the leaderboard service over loopback: 64 clients, nine top-five reads to one add, on a
/// board seeded with a million entries, SQLite and (with DUNKO_TEST_POSTGRES set) PostgreSQL. The
/// baseline is a bare Kestrel endpoint answering "OK" under the same load in the same run, so the
/// ratio shows what the board costs over the HTTP stack itself. After each run every add that was
/// answered "OK" is looked up: a missing name or a lower score counts as lost, a second row for
/// one name as duplicated.
/// </summary>
internal static class BoardBench
{
    private const string Private = "bench-private-code";
    private const string Public = "bench-public-code";
    private const int Clients = 64;

    public static void Run(int entries, double seconds) => RunAsync(entries, seconds).GetAwaiter().GetResult();

    private static async Task RunAsync(int entries, double seconds)
    {
#if DEBUG
        Console.WriteLine("warning: Debug build; use -c Release for figures");
#endif
        Console.WriteLine($"board: {entries:N0} seeded entries, {Clients} clients, {seconds:F0} s per run, 90% pipe/0/5, 10% add");
        Console.WriteLine("target   | req/s   | vs bare | all p99 ms | pipe p50 ms | pipe p99 ms | add p50 ms | add p99 ms | errors | names added | lost | duplicated");

        var bare = await Bare(seconds);
        Print("bare OK", bare, bare, null);

        var dir = Directory.CreateTempSubdirectory("dunko-board-bench");
        try
        {
            var sqlite = new BoardOptions
            {
                PrivateCode = Private,
                PublicCode = Public,
                SqlitePath = Path.Combine(dir.FullName, "board.db"),
                RequestsPerWindow = 0,
            };
            var s = await Board(sqlite, entries, seconds);
            Print("sqlite", s.Load, bare, s.Check);

            var pg = Environment.GetEnvironmentVariable("DUNKO_TEST_POSTGRES");
            if (string.IsNullOrEmpty(pg)) Console.WriteLine("postgres | skipped: set DUNKO_TEST_POSTGRES to a connection string");
            else
            {
                var p = await Board(new BoardOptions { PrivateCode = Private, PublicCode = Public, PostgresConnection = pg, RequestsPerWindow = 0 }, entries, seconds);
                Print("postgres", p.Load, bare, p.Check);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
    }

    private static void Print(string target, Load l, Load bare, (int Lost, int Duplicated)? check)
    {
        static string Ms(List<long> t, double q) => t.Count == 0 ? "-" : Percentile(t, q).ToString("F2");
        var ratio = l.PerSecond / bare.PerSecond;
        var all = l.Pipe.Concat(l.Add).ToList();
        Console.WriteLine($"{target,-8} | {l.PerSecond,7:F0} | {ratio,7:F2} | {Ms(all, 0.99),10} | {Ms(l.Pipe, 0.5),11} | {Ms(l.Pipe, 0.99),11} | {Ms(l.Add, 0.5),10} | {Ms(l.Add, 0.99),10} | {l.Errors,6} | {l.Accepted.Count,11} | {check?.Lost.ToString() ?? "-",4} | {check?.Duplicated.ToString() ?? "-"}");
    }

    private static double Percentile(List<long> ticks, double q)
    {
        ticks.Sort();
        var i = Math.Clamp((int)Math.Ceiling(q * ticks.Count) - 1, 0, ticks.Count - 1);
        return ticks[i] * 1000.0 / Stopwatch.Frequency;
    }

    private static async Task<Load> Bare(double seconds)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var app = builder.Build();
        app.Run(ctx =>
        {
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync("OK");
        });
        await app.StartAsync();
        var url = BoardApp.Addresses(app)[0].TrimEnd('/') + "/";
        await Drive(url, 1, null);
        return await Drive(url, seconds, null);
    }

    private static async Task<((int, int) Check, Load Load)> Board(BoardOptions options, int entries, double seconds)
    {
        await using var app = BoardApp.Create(options);
        await app.StartBoardAsync();
        var seedWatch = Stopwatch.StartNew();
        await Seed(options, entries);
        Console.WriteLine($"{(options.PostgresConnection.Length > 0 ? "postgres" : "sqlite"),-8} | seeded in {seedWatch.Elapsed.TotalSeconds:F1} s");
        var url = BoardApp.Addresses(app)[0].TrimEnd('/') + "/lb/";
        await Drive(url, 1, "warm");
        var load = await Drive(url, seconds, "run");
        return (await Check(options, load.Accepted), load);
    }

    // Straight into the tables: a million requests would take longer than the measurement itself.
    private static async Task Seed(BoardOptions options, int entries)
    {
        var rng = new Random(17);
        if (options.PostgresConnection.Length == 0)
        {
            await using var c = new SqliteConnection($"Data Source={options.SqlitePath}");
            await c.OpenAsync();
            await using var tx = c.BeginTransaction();
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO entries (name, score, seq) VALUES ($n, $s, $q);";
            var n = cmd.Parameters.Add("$n", SqliteType.Text);
            var s = cmd.Parameters.Add("$s", SqliteType.Integer);
            var q = cmd.Parameters.Add("$q", SqliteType.Integer);
            for (var i = 1; i <= entries; i++)
            {
                n.Value = $"seed{i}";
                s.Value = rng.Next(0, 2_000_000);
                q.Value = i;
                await cmd.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
            return;
        }
        await using var pg = new NpgsqlConnection(options.PostgresConnection);
        await pg.OpenAsync();
        await using (var clear = new NpgsqlCommand("TRUNCATE board_entries;", pg)) await clear.ExecuteNonQueryAsync();
        await using (var copy = await pg.BeginBinaryImportAsync("COPY board_entries (name, score, seq) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 1; i <= entries; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync($"seed{i}");
                await copy.WriteAsync((long)rng.Next(0, 2_000_000));
                await copy.WriteAsync((long)i);
            }
            await copy.CompleteAsync();
        }
        await using (var seq = new NpgsqlCommand($"SELECT setval('board_seq', {entries}); ANALYZE board_entries;", pg)) await seq.ExecuteNonQueryAsync();
    }

    private sealed class Load
    {
        public long Requests;
        public long Errors;
        public double PerSecond;
        public readonly List<long> Pipe = [];
        public readonly List<long> Add = [];
        public readonly Dictionary<string, int> Accepted = [];
    }

    // tag != null: the board's own requests; null: every request is a plain GET of the base address.
    private static async Task<Load> Drive(string url, double seconds, string? tag)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, UseProxy = false })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        var load = new Load();
        var clock = Stopwatch.StartNew();
        var end = (long)(seconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            var rng = new Random(1000 + client);
            var pipe = new List<long>();
            var add = new List<long>();
            var accepted = new Dictionary<string, int>();
            long errors = 0;
            for (var k = 0; clock.ElapsedTicks < end; k++)
            {
                var isAdd = tag != null && rng.Next(10) == 0;
                // Names repeat so that some adds raise or fail to raise a stored score.
                var name = $"{tag}{client}-{k % 50}";
                var score = rng.Next(0, 2_000_000);
                var target = tag == null ? url
                    : isAdd ? $"{url}{Private}/add/{name}/{score}"
                    : $"{url}{Public}/pipe/0/5";
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var reply = await http.GetAsync(target).ConfigureAwait(false);
                    var body = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
                    var t = Stopwatch.GetTimestamp() - t0;
                    if (reply.StatusCode != HttpStatusCode.OK) errors++;
                    else if (isAdd)
                    {
                        add.Add(t);
                        accepted[name] = Math.Max(score, accepted.GetValueOrDefault(name, -1));
                    }
                    else pipe.Add(t);
                }
                catch (HttpRequestException) { errors++; }
                catch (TaskCanceledException) { errors++; }
            }
            lock (load)
            {
                load.Pipe.AddRange(pipe);
                load.Add.AddRange(add);
                load.Errors += errors;
                foreach (var (n, s) in accepted) load.Accepted[n] = Math.Max(s, load.Accepted.GetValueOrDefault(n, -1));
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = clock.Elapsed.TotalSeconds;
        load.Requests = load.Pipe.Count + load.Add.Count + load.Errors;
        load.PerSecond = (load.Pipe.Count + load.Add.Count) / elapsed;
        if (tag == "warm") load.Accepted.Clear();
        return load;
    }

    private static async Task<(int Lost, int Duplicated)> Check(BoardOptions options, Dictionary<string, int> accepted)
    {
        var stored = new Dictionary<string, long>();
        var duplicated = 0;
        void Row(string name, long score)
        {
            if (!stored.TryAdd(name, score)) duplicated++;
        }
        if (options.PostgresConnection.Length == 0)
        {
            await using var c = new SqliteConnection($"Data Source={options.SqlitePath}");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name, score FROM entries WHERE name LIKE 'run%' OR name LIKE 'warm%';";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) Row(r.GetString(0), r.GetInt64(1));
        }
        else
        {
            await using var pg = new NpgsqlConnection(options.PostgresConnection);
            await pg.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT name, score FROM board_entries WHERE name LIKE 'run%' OR name LIKE 'warm%';", pg);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) Row(r.GetString(0), r.GetInt64(1));
        }
        // The warm-up's adds may have raised a name's score above this run's best: only lower is lost.
        var lost = accepted.Count(a => !stored.TryGetValue(a.Key, out var s) || s < a.Value);
        return (lost, duplicated);
    }
}
