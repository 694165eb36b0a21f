/*
 * Drives a running board over HTTP and judges it by status codes, bodies and metric lines. A test
 * starts its own TestBoard with a small request limit or a short store timeout, then sends a fixed
 * sequence of requests. Faults are made over a second database connection: dropping the SQLite
 * table makes store calls fail, and locking the PostgreSQL table makes them hang. The number and
 * order of requests matter, because the limiter counts them and the expected figures follow from
 * that sequence. The bad proxy entry is the exception: it is tested on BoardApp.Create alone, with
 * no board started.
 */
using System.Diagnostics;
using System.Net;
using Npgsql;

namespace Dunko.Leaderboard.Tests;

/// <summary>What an operator relies on: the health check, the metrics, timeouts and the client address.</summary>
public sealed class OperationsTests
{
    /// <summary>
    /// Breaks the store under a running service by opening the same database file on a separate
    /// connection. The file itself stays readable, so what fails afterwards is a statement on the
    /// missing table, not the opening of the database. The board must have been started on SQLite.
    /// </summary>
    private static async Task DropEntries(TestBoard board)
    {
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + board.SqlitePath);
        await c.OpenAsync();
        await using var drop = c.CreateCommand();
        drop.CommandText = "DROP TABLE entries;";
        await drop.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task The_health_check_asks_the_store_and_is_never_rate_limited()
    {
        // With a limit of 2 the third pipe request gets 429. The five health checks that follow
        // come from that same refused client, so a check that counted against the limit would fail
        // here.
        await using var board = await TestBoard.StartAsync(configure: o => o.RequestsPerWindow = 2);
        await board.PipeAsync();
        await board.PipeAsync();
        Assert.Equal(HttpStatusCode.TooManyRequests, (await board.PipeAsync()).status);
        for (var i = 0; i < 5; i++) Assert.Equal((HttpStatusCode.OK, "OK"), await board.GetAsync("health"));

        // With the table gone the web server still answers, so a 503 can come only from a check
        // that really queries the store.
        await DropEntries(board);
        var (status, body) = await board.GetAsync("health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.StartsWith("ERROR", body);
    }

    [Fact]
    public async Task Metrics_are_off_unless_switched_on()
    {
        await using var board = await TestBoard.StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await board.GetAsync("metrics")).status);
    }

    [Fact]
    public async Task Metrics_count_requests_refusals_by_reason_latency_and_store_errors()
    {
        // The limit of 7 is used up exactly: four adds, a pipe that works, a pipe that fails and
        // the unknown path. The health check in between is not counted; if it were, the unknown
        // path would be refused and its 404 line would be missing.
        await using var board = await TestBoard.StartAsync(configure: o => { o.MetricsEnabled = true; o.RequestsPerWindow = 7; });
        await board.AddAsync("ann", "5");
        await board.AddAsync("bob", "6");
        await board.AddAsync("bob", "6", code: "wrong");
        // %7c is an escaped '|', the character that separates name and score in the pipe output,
        // so the name is refused with 400 and counted as bad_name.
        await board.AddAsync("a%7cb", "6");
        await board.PipeAsync();
        await board.GetAsync("health");
        // Dropped after the successful pipe and health requests, so that exactly one later request
        // reaches the broken store and counts as a store error.
        await DropEntries(board);
        await board.PipeAsync();
        await board.GetAsync("lb/x");
        await board.PipeAsync(); // the eighth counted request: over the limit of 7
        // Read last, since the figures cover what came before. The client is already over its
        // limit here, yet the metrics are still served.
        var (status, text) = await board.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, status);
        // Whole lines are compared, so an expected count of 1 cannot be met by a line ending in
        // 10.
        var lines = text.Split('\n').ToHashSet();
        foreach (var line in new[]
        {
            "dunko_board_requests_total{kind=\"add\",status=\"200\"} 2",
            "dunko_board_requests_total{kind=\"add\",status=\"403\"} 1",
            "dunko_board_requests_total{kind=\"add\",status=\"400\"} 1",
            "dunko_board_requests_total{kind=\"pipe\",status=\"200\"} 1",
            "dunko_board_requests_total{kind=\"pipe\",status=\"503\"} 1",
            "dunko_board_requests_total{kind=\"pipe\",status=\"429\"} 1",
            "dunko_board_requests_total{kind=\"health\",status=\"200\"} 1",
            "dunko_board_requests_total{kind=\"other\",status=\"404\"} 1",
            "dunko_board_refusals_total{reason=\"wrong_code\"} 1",
            "dunko_board_refusals_total{reason=\"bad_name\"} 1",
            "dunko_board_refusals_total{reason=\"not_found\"} 1",
            "dunko_board_refusals_total{reason=\"rate_limited\"} 1",
            "dunko_board_refusals_total{reason=\"bad_score\"} 0",
            "dunko_board_store_errors_total{kind=\"error\"} 1",
            "dunko_board_store_errors_total{kind=\"timeout\"} 0",
            "dunko_board_request_duration_seconds_count{kind=\"add\"} 4",
            "dunko_board_request_duration_seconds_count{kind=\"pipe\"} 3",
            "# TYPE dunko_board_request_duration_seconds histogram",
        })
            Assert.Contains(line, lines);
        // The buckets count upwards to all four adds.
        var buckets = text.Split('\n').Where(l => l.StartsWith("dunko_board_request_duration_seconds_bucket{kind=\"add\"", StringComparison.Ordinal))
            .Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Histogram buckets are cumulative: a fast add is counted in its own bucket and in each
        // wider one. The list must therefore equal its sorted self, and the last bucket must equal
        // the count of 4 asserted above, refused adds included.
        Assert.Equal(17, buckets.Count);
        Assert.Equal(buckets.Order(), buckets);
        Assert.Equal(4, buckets[^1]);
    }

    /// <summary>
    /// The flag says whether six requests with six different forwarded addresses end up refused,
    /// which happens when they share the count of the real loopback connection.
    /// </summary>
    public static TheoryData<string[], bool> Proxies() => new()
    {
        // Nobody trusted: a client cannot pick its own address with the header.
        { [], true },
        // The balancer on loopback: each forwarded client counts on its own.
        { ["127.0.0.1"], false },
        { ["127.0.0.0/8"], false },
        // A header from an address outside the trusted network is ignored.
        { ["10.0.0.0/8"], true },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task The_forwarded_address_counts_only_from_a_trusted_proxy(string[] proxies, bool refused)
    {
        // Six requests against a limit of 3: counted together, three pass and three get 429;
        // counted by forwarded address, each client has sent one and none is refused.
        await using var board = await TestBoard.StartAsync(configure: o => { o.RequestsPerWindow = 3; o.TrustedProxies = proxies; });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"lb/{TestBoard.PublicCode}/pipe/0/5");
            request.Headers.Add("X-Forwarded-For", $"198.51.100.{i}");
            using var reply = await board.Http.SendAsync(request);
            statuses.Add(reply.StatusCode);
        }
        Assert.Equal(refused ? 3 : 0, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
    }

    [Theory]
    // One home's IPv6 block counts as one client, whichever address in it a request comes from.
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::ffff:198.51.100.7", "198.51.100.7", true)]
    [InlineData("198.51.100.7", "198.51.100.8", false)]
    public async Task Addresses_of_one_client_share_a_count(string first, string second, bool shared)
    {
        // Two requests from the first address fill the limit, so the third shows whether the
        // second address shares that count. 2001:db8:1:2::1 and 2001:db8:1:2:ffff::9 agree in
        // their first 64 bits and share it; 2001:db8:1:3::1 differs in the fourth group and starts
        // afresh. An IPv4 address and its mapped IPv6 form are one client.
        await using var board = await TestBoard.StartAsync(configure: o => { o.RequestsPerWindow = 2; o.TrustedProxies = ["127.0.0.1"]; });
        async Task<HttpStatusCode> From(string address)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"lb/{TestBoard.PublicCode}/pipe/0/5");
            request.Headers.Add("X-Forwarded-For", address);
            using var reply = await board.Http.SendAsync(request);
            return reply.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await From(first));
        Assert.Equal(HttpStatusCode.OK, await From(first));
        Assert.Equal(shared ? HttpStatusCode.TooManyRequests : HttpStatusCode.OK, await From(second));
    }

    [Fact]
    public async Task A_trusted_proxy_counts_when_a_dual_stack_listener_sees_its_address_ipv6_mapped()
    {
        // On [::] an IPv4 connection arrives as ::ffff:127.0.0.1.
        await using var board = await TestBoard.StartAsync(configure: o => { o.RequestsPerWindow = 1; o.TrustedProxies = ["127.0.0.1"]; }, listen: "http://[::]:0");
        // With a limit of 1, a proxy that went unrecognised would put the three requests under one
        // address, and the second would get 429.
        for (var i = 0; i < 3; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"lb/{TestBoard.PublicCode}/pipe/0/5");
            request.Headers.Add("X-Forwarded-For", $"198.51.100.{i}");
            using var reply = await board.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
    }

    /// <summary>
    /// "balancer" is neither an address nor a network. The exception comes from Create, before
    /// anything listens, so a mistyped proxy shows at startup.
    /// </summary>
    [Fact]
    public void A_proxy_that_is_not_an_address_stops_the_start() =>
        Assert.Throws<InvalidOperationException>(() => BoardApp.Create(new BoardOptions { PrivateCode = "a", PublicCode = "b", TrustedProxies = ["balancer"] }));

    [SkippableFact]
    public async Task A_stalled_database_answers_503_in_time_and_the_service_stays_responsive()
    {
        // Must come before StartAsync, which needs the connection string to create its schema.
        Skip.If(TestBoard.PostgresConnection == null, TestBoard.NoPostgresReason);
        await using var board = await TestBoard.StartAsync(postgres: true, configure: o => { o.StoreTimeoutSeconds = 1; o.MetricsEnabled = true; });
        await board.AddAsync("ann", "5");

        // Another session holds the table: every read and write waits on it.
        var schema = new NpgsqlConnectionStringBuilder(board.Options.PostgresConnection).SearchPath;
        // ACCESS EXCLUSIVE conflicts even with the lock of a plain SELECT, and is held until the
        // transaction ends. The schema name is read back from the search path that TestBoard put
        // in the connection string.
        await using var holder = new NpgsqlConnection(board.Options.PostgresConnection);
        await holder.OpenAsync();
        var tx = await holder.BeginTransactionAsync();
        await using (var lockCmd = new NpgsqlCommand($"LOCK TABLE {schema}.board_entries IN ACCESS EXCLUSIVE MODE;", holder, tx))
            await lockCmd.ExecuteNonQueryAsync();

        var clock = Stopwatch.StartNew();
        // Indexes divisible by 4 are adds, giving 10 adds and 30 pipes; with the health check, 41
        // requests wait on the store at once. That is the 41 expected in the timeout metric below.
        var stalled = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => i % 4 == 0 ? board.AddAsync("bob", "9") : board.PipeAsync()).Append(board.GetAsync("health")));
        var waited = clock.Elapsed;
        Assert.All(stalled, r => Assert.Equal(HttpStatusCode.ServiceUnavailable, r.status));
        // The lower bound shows that the requests really waited for the one-second timeout. The
        // upper one shows that they waited side by side, since one after another they would need
        // about 41 seconds.
        Assert.InRange(waited.TotalSeconds, 0.95, 4);
        // Requests that need no store are answered meanwhile, in less than the store's timeout.
        clock.Restart();
        Assert.Equal(HttpStatusCode.NotFound, (await board.GetAsync("lb/nothing")).status);
        Assert.Contains("dunko_board_store_errors_total{kind=\"timeout\"} 41", (await board.GetAsync("metrics")).body.Split('\n'));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 0.9);

        // Ends the transaction and so releases the table. The board must then recover without a
        // restart and list ann alone: an add answered with 503 must not have been written late.
        await tx.RollbackAsync();
        Assert.Equal((HttpStatusCode.OK, "ann|5\n"), await board.PipeAsync());
        Assert.Equal(HttpStatusCode.OK, (await board.GetAsync("health")).status);
    }
}
