/*
 * Runs real service processes against shared storage and checks what players see when an instance,
 * the database or the balancer's limit gets in the way. Load produces steady traffic, can trigger
 * a fault a third of the way in, and returns each request as a Reply. The tests then judge the
 * replies by time and status, and NoAcknowledgedAddLost compares them with the rows that Stored
 * reads straight from the database. Resources are declared in order of dependence, storage first,
 * then instances, then the balancer, because await using disposes them in reverse. Tests are
 * skipped when the programs or server they need are missing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Npgsql;

namespace Dunko.Leaderboard.Tests;

/// <summary>
/// The hosted board as it runs for many players: service processes on one PostgreSQL database,
/// HAProxy with the example configuration in front, and the faults they must ride out.
/// </summary>
public sealed class HostedBoardTests
{
    /// <summary>
    /// Pipe and Add give paths without a leading slash, to be appended to a BaseUrl that ends in
    /// one. Add does not escape the name, so callers must keep to plain letters and digits.
    /// </summary>
    private static readonly string Pipe = $"lb/{TestBoard.PublicCode}/pipe/0/5";

    private static string Add(string name, int score) => $"lb/{TestBoard.PrivateCode}/add/{name}/{score.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// At is the time in seconds at which the request was sent, on Load's own clock, not the time
    /// of the answer; the tests compare it with the moment of the fault.
    /// </summary>
    private sealed record Reply(bool IsAdd, string Name, int Score, int Status, string Body, double At);

    /// <summary>
    /// Clients, each on one of the addresses in turn, send a top-five read three times in four and
    /// otherwise an add under a new name of their own, until the time is up. A request that gets
    /// no answer counts as status 0.
    /// </summary>
    private static async Task<List<Reply>> Load(IReadOnlyList<string> urls, double seconds, int clients, Func<Task>? midway = null)
    {
        // One connection per client keeps requests from queueing inside the shared HttpClient. A
        // request that exceeds 15 seconds throws TaskCanceledException, which the loop does not
        // catch, so a hang fails the test instead of counting as status 0.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(15) };
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var replies = new List<Reply>();
            var url = urls[c % urls.Count];
            for (var k = 0; clock.Elapsed.TotalSeconds < seconds; k++)
            {
                // Requests 3, 7, 11 and so on are adds. Client and request number make each name
                // unique, so an acknowledged add must be stored with exactly its own score. Scores
                // stay between 1 and 1000, which another test relies on to keep its top five out
                // of reach.
                var isAdd = k % 4 == 3;
                var name = $"c{c}k{k}";
                var score = 1 + (k % 1000);
                var at = clock.Elapsed.TotalSeconds;
                try
                {
                    // GetAsync reads the whole body before it returns, so an answer cut off
                    // halfway throws as well and is recorded with status 0.
                    using var r = await http.GetAsync(url + (isAdd ? Add(name, score) : Pipe));
                    replies.Add(new(isAdd, name, score, (int)r.StatusCode, await r.Content.ReadAsStringAsync(), at));
                }
                catch (HttpRequestException)
                {
                    replies.Add(new(isAdd, name, score, 0, "", at));
                    // A refused connection fails at once; the pause keeps the client from spinning
                    // and filling the list with failures.
                    await Task.Delay(20);
                }
            }
            return replies;
        })).ToArray();
        if (midway != null)
        {
            // The fault comes after a third of the time, so a load of 4.5 seconds has about 1.5
            // before it and the rest after it.
            await Task.Delay(TimeSpan.FromSeconds(seconds / 3));
            await midway();
        }
        return (await Task.WhenAll(workers)).SelectMany(r => r).OrderBy(r => r.At).ToList();
    }

    private static async Task<Dictionary<string, long>> Stored(string connection)
    {
        // Add throws on a key that is already there, so a name stored in two rows fails the test.
        // Which schema is read depends on the search path in the connection string.
        var rows = new Dictionary<string, long>();
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT name, score FROM board_entries;", c);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) rows.Add(r.GetString(0), r.GetInt64(1));
        return rows;
    }

    private static void NoAcknowledgedAddLost(IEnumerable<Reply> replies, Dictionary<string, long> stored)
    {
        // Only adds answered with 200 are checked. An add that failed may or may not have reached
        // the database, and both are accepted. NotEmpty is needed because Assert.All passes on an
        // empty list.
        var acknowledged = replies.Where(r => r.IsAdd && r.Status == 200).ToList();
        Assert.NotEmpty(acknowledged);
        Assert.All(acknowledged, a => Assert.True(stored.TryGetValue(a.Name, out var s) && s == a.Score, $"{a.Name} {a.Score} was acknowledged and is not stored"));
    }

    /// <summary>A fresh schema on the shared test server, dropped afterwards.</summary>
    private sealed class Schema : IAsyncDisposable
    {
        /// <summary>
        /// The leading letter makes the name a valid unquoted identifier, as a GUID may begin with
        /// a digit.
        /// </summary>
        private readonly string _name = "t" + Guid.NewGuid().ToString("N");

        public string Connection { get; }

        private Schema(string connection) => Connection = connection;

        public static async Task<Schema> CreateAsync()
        {
            Skip.If(TestBoard.PostgresConnection == null, TestBoard.NoPostgresReason);
            // This first object only supplies the name. The one returned has a new _name that
            // matches no schema, so the real name lives in the SearchPath of its Connection, and
            // DisposeAsync must take it from there.
            var schema = new Schema("");
            await Exec(TestBoard.PostgresConnection!, $"CREATE SCHEMA {schema._name};");
            return new Schema(new NpgsqlConnectionStringBuilder(TestBoard.PostgresConnection) { SearchPath = schema._name, MaxPoolSize = 16 }.ToString()) { };
        }

        /// <summary>
        /// Connects with the shared server's own string rather than the schema's. CASCADE also
        /// removes the tables the service made inside the schema.
        /// </summary>
        public ValueTask DisposeAsync() => new(Exec(TestBoard.PostgresConnection!, $"DROP SCHEMA IF EXISTS {SearchPath} CASCADE;"));

        private string SearchPath => new NpgsqlConnectionStringBuilder(Connection).SearchPath!;

        private static async Task Exec(string connection, string sql)
        {
            await using var c = new NpgsqlConnection(connection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Shows that best scores and tie order are settled in the database, not in an instance's
    /// memory: both instances write the same names at once and must then give identical lists.
    /// </summary>
    [SkippableFact]
    public async Task Two_instances_on_one_database_take_parallel_adds_and_answer_the_same_list()
    {
        await using var schema = await Schema.CreateAsync();
        await using var a = await BoardProcess.StartAsync("Board:PostgresConnection=" + schema.Connection);
        await using var b = await BoardProcess.StartAsync("Board:PostgresConnection=" + schema.Connection);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32 });

        // 80 names, ten scores each in a scrambled order, every add to either instance; "tie" is
        // sent 500 by each instance, and its first 500 must stay ahead of the later ones.
        var rng = new Random(11);
        // For i = 345 the name is n25 and the score 425. The best for each name is 900 + n, so n25
        // must end at 925. With all of these bests at 900 or more, a final score of 500 can only
        // belong to "tie" or "late".
        var adds = Enumerable.Range(0, 800).Select(i => (name: "n" + (i % 80), score: i / 80 * 100 + i % 80)).OrderBy(_ => rng.Next()).ToList();
        // Here i is the position in the shuffled list, so even positions go to one instance and
        // odd ones to the other, and the scores of one name are spread over both.
        var replies = await Task.WhenAll(adds.Select((x, i) => http.GetAsync((i % 2 == 0 ? a : b).BaseUrl + Add(x.name, x.score))));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // These three are awaited one by one, since the tie check needs a certain order: first
        // "tie", then "late", then "tie" again, which must not move it behind.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(a.BaseUrl + Add("tie", 500))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(b.BaseUrl + Add("late", 500))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(a.BaseUrl + Add("tie", 500))).StatusCode);

        var fromA = await http.GetStringAsync(a.BaseUrl + $"lb/{TestBoard.PublicCode}/pipe/0/100");
        var fromB = await http.GetStringAsync(b.BaseUrl + $"lb/{TestBoard.PublicCode}/pipe/0/100");
        Assert.Equal(fromA, fromB);
        var rows = fromA.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToList();
        // 80 numbered names plus "tie" and "late".
        Assert.Equal(82, rows.Count);
        for (var n = 0; n < 80; n++) Assert.Contains(new[] { "n" + n, (900 + n).ToString(CultureInfo.InvariantCulture) }, rows);
        Assert.Equal(rows.Select(r => long.Parse(r[1], CultureInfo.InvariantCulture)).OrderDescending(), rows.Select(r => long.Parse(r[1], CultureInfo.InvariantCulture)));
        var tied = rows.Where(r => r[1] == "500").Select(r => r[0]).ToList();
        Assert.Equal(["tie", "late"], tied);
    }

    [SkippableFact]
    public async Task An_instance_killed_under_load_loses_no_acknowledged_add_and_the_balancer_moves_on()
    {
        Skip.If(Balancer.Program == null, Balancer.MissingReason);
        await using var schema = await Schema.CreateAsync();
        await using var a = await BoardProcess.StartAsync("Board:PostgresConnection=" + schema.Connection);
        await using var b = await BoardProcess.StartAsync("Board:PostgresConnection=" + schema.Connection);
        await using var balancer = await Balancer.StartAsync([a.Port, b.Port]);

        // Set inside the callback after Kill has returned, so it marks a moment when the process
        // was certainly gone. This clock starts just before the one in Load, so the two agree
        // closely enough for the margins used below.
        var dead = 0.0;
        var clock = Stopwatch.StartNew();
        var replies = await Load([balancer.BaseUrl], 4.5, 16, () =>
        {
            a.Kill();
            dead = clock.Elapsed.TotalSeconds;
            return Task.CompletedTask;
        });

        // Proves that traffic was already flowing before the kill; otherwise the remaining checks
        // would say nothing about a failure under load.
        Assert.Contains(replies, r => r.At < dead - 0.5);
        // Only a request under way when the instance died may fail (an answer it had begun cannot
        // be sent again): one a client at most. Every later one goes to the other instance.
        var failed = replies.Where(r => r.Status != 200).ToList();
        var summary = $"died at {dead:F3} s; failed: {string.Join(", ", failed.Select(r => $"{r.Status} sent at {r.At:F3} s"))}";
        Assert.True(failed.Count <= 16 && failed.All(r => r.At < dead), summary);
        Assert.True(replies.Count(r => r.At > dead + 1) > 100, "the board kept answering after the kill; " + summary);
        // Reads the database directly, so adds acknowledged by the killed instance are checked
        // too.
        NoAcknowledgedAddLost(replies, await Stored(schema.Connection));
    }

    [SkippableFact]
    public async Task The_rate_limit_holds_across_instances_and_a_client_cannot_forge_its_address_and_refusals_read_as_the_boards()
    {
        Skip.If(Balancer.Program == null, Balancer.MissingReason);
        // Each instance gets a SQLite file of its own, so the two share no state. A limit that
        // holds across both can then only come from the balancer.
        var folder = Directory.CreateTempSubdirectory("dunko-board").FullName;
        try
        {
            // Each instance alone would let 30 a minute through from one address.
            string[] Settings(string file) => ["Board:SqlitePath=" + Path.Combine(folder, file), "Board:TrustedProxies:0=127.0.0.1", "Board:RequestsPerWindow=30"];
            await using var a = await BoardProcess.StartAsync(Settings("a.db"));
            await using var b = await BoardProcess.StartAsync(Settings("b.db"));
            await using var balancer = await Balancer.StartAsync([a.Port, b.Port], rateLimit: 12);

            using var http = Balancer.From("127.0.0.1");
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 30; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, balancer.BaseUrl + Pipe);
                // Each request claims a different sender. If the header were believed, every
                // request would start a new count and none of the 30 would be refused.
                request.Headers.Add("X-Forwarded-For", $"198.51.100.{i}");
                using var reply = await http.SendAsync(request);
                statuses.Add(reply.StatusCode);
                if (reply.StatusCode == HttpStatusCode.TooManyRequests) Assert.StartsWith("ERROR", await reply.Content.ReadAsStringAsync());
            }
            // Requests are sent one after another, so the order is exact: 12 answered, then 18
            // refused. One instance would have allowed 30, so the refusals are not the boards'
            // doing.
            Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 12).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 18)), statuses);
            // Another address has its own count; the instances' own endpoints are not for players.
            using var other = Balancer.From("127.0.0.3");
            Assert.Equal(HttpStatusCode.OK, (await other.GetAsync(balancer.BaseUrl + Pipe)).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await other.GetAsync(balancer.BaseUrl + "health")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await other.GetAsync(balancer.BaseUrl + "metrics")).StatusCode);

            // With every instance gone the balancer answers as the board would.
            a.Kill();
            b.Kill();
            using var gone = await other.GetAsync(balancer.BaseUrl + Pipe);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, gone.StatusCode);
            Assert.Equal("ERROR: the board is unavailable", await gone.Content.ReadAsStringAsync());
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task A_database_restarted_under_load_gives_503_meanwhile_never_a_wrong_list_and_the_instances_recover()
    {
        Skip.If(PostgresCluster.Bin == null, PostgresCluster.MissingReason);
        // A cluster of its own, because restarting the shared server would break other tests that
        // use it.
        await using var pg = await PostgresCluster.StartAsync();
        await using var a = await BoardProcess.StartAsync("Board:PostgresConnection=" + pg.ConnectionString);
        await using var b = await BoardProcess.StartAsync("Board:PostgresConnection=" + pg.ConnectionString);
        using (var http = new HttpClient())
        {
            // A top five the load's own adds cannot reach.
            foreach (var (name, score) in new[] { ("ann", 9005), ("bob", 9004), ("cid", 9003), ("dee", 9002), ("eve", 9001) })
                Assert.Equal("OK", await http.GetStringAsync(a.BaseUrl + Add(name, score)));
        }
        const string top = "ann|9005\nbob|9004\ncid|9003\ndee|9002\neve|9001\n";

        var restarted = 0.0;
        var clock = Stopwatch.StartNew();
        // The clients talk to the instances directly, so the 503 replies seen are the service's
        // own and no balancer can hide them by trying another instance.
        var replies = await Load([a.BaseUrl, b.BaseUrl], 6, 12, async () =>
        {
            await pg.RestartAsync();
            restarted = clock.Elapsed.TotalSeconds;
        });

        // Just two outcomes are allowed: a 503 with an error text, or a 200 with the exact body. A
        // dropped connection, recorded as status 0, fails here too, as the instances themselves
        // must keep running.
        Assert.All(replies, r =>
        {
            if (r.Status == 503) Assert.StartsWith("ERROR", r.Body);
            else Assert.Equal((200, r.IsAdd ? "OK" : top), (r.Status, r.Body));
        });
        // The restart was felt, and a second after it the board answers every request again.
        Assert.Contains(replies, r => r.Status == 503);
        var after = replies.Where(r => r.At > restarted + 1).ToList();
        // Guards the check that follows, which would pass on an empty list.
        Assert.True(after.Count > 100, $"only {after.Count} requests after the restart");
        Assert.All(after, r => Assert.Equal(200, r.Status));
        NoAcknowledgedAddLost(replies, await Stored(pg.ConnectionString));
    }
}
