using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Dunko.Leaderboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Dunko.Bench;

/// <summary>
/// The hosted board as players would load it: 1, 2 and 4 service processes on one PostgreSQL
/// database (DUNKO_TEST_POSTGRES) behind HAProxy with the repository's example configuration,
/// driven by wrk with 64 connections, nine top-five reads to one add, on a million entries. The
/// baselines in the same run are a bare Kestrel endpoint answering "OK", asked directly and
/// through the same HAProxy, so the table shows what the balancer and the board each cost.
/// </summary>
internal static partial class HostedBench
{
    private const string Private = "bench-private-code";
    private const string Public = "bench-public-code";

    public static int Run(int entries, double seconds) => RunAsync(entries, seconds).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(int entries, double seconds)
    {
        var pg = Environment.GetEnvironmentVariable("DUNKO_TEST_POSTGRES");
        var haproxy = new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy" }.FirstOrDefault(File.Exists);
        var wrk = new[] { "/usr/bin/wrk", "/usr/local/bin/wrk" }.FirstOrDefault(File.Exists);
        if (string.IsNullOrEmpty(pg) || haproxy == null || wrk == null)
        {
            Console.Error.WriteLine("hosted: needs DUNKO_TEST_POSTGRES (a connection string), haproxy and wrk (Debian's haproxy and wrk packages)");
            return 2;
        }
#if DEBUG
        Console.WriteLine("warning: Debug build; use -c Release for figures");
#endif
        Console.WriteLine($"hosted board: {entries:N0} entries in PostgreSQL, wrk 64 connections 4 threads, {seconds:F0} s per run, 90% pipe/0/5, 10% add, {Environment.ProcessorCount} processors");
        Console.WriteLine($"load average at the start: {File.ReadAllText("/proc/loadavg").Trim()} (other work on the machine takes processors too)");
        Console.WriteLine("target               | req/s   | vs bare | p50 ms | p99 ms | non-200 | socket errors | processors busy: wrk, haproxy, board, postgres");

        var schema = "bench_hosted";
        var connection = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString();
        await Exec(pg, $"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema};");
        var work = Directory.CreateTempSubdirectory("dunko-hosted-bench").FullName;
        try
        {
            await using (var bare = await Bare())
            {
                var postgres = await PostmasterPid(pg);
                var self = Environment.ProcessId;
                var direct = await Wrk(wrk, bare.Url, 2, seconds, new(0, [self], 0));
                Print("bare OK", direct, direct);
                await using var front = await Haproxy(haproxy, work, [bare.Port]);
                Print("bare OK, haproxy", await Wrk(wrk, front.Url, 2, seconds, new(front.Pid, [self], 0)), direct);

                // The first instance creates the schema that the seed fills.
                Stop(await Instance(connection));
                var seed = Stopwatch.StartNew();
                await Exec(connection, $"""
                    INSERT INTO board_entries (name, score, seq)
                        SELECT 'seed' || i, (random() * 2000000)::bigint, i FROM generate_series(1, {entries}) AS i;
                    SELECT setval('board_seq', {entries});
                    ANALYZE board_entries;
                    """);
                Console.WriteLine($"seeded in {seed.Elapsed.TotalSeconds:F1} s");
                foreach (var n in new[] { 1, 2, 4 })
                {
                    var instances = new List<Process>();
                    try
                    {
                        for (var i = 0; i < n; i++) instances.Add(await Instance(connection));
                        if (n == 1)
                            Print("1 instance, direct", await Wrk(wrk, $"http://127.0.0.1:{PortOf(instances[0])}", 2, seconds, new(0, [instances[0].Id], postgres)), direct);
                        await using var balancer = await Haproxy(haproxy, work, instances.Select(PortOf));
                        var watched = new Watched(balancer.Pid, instances.Select(p => p.Id).ToArray(), postgres);
                        Print($"{n} instance{(n > 1 ? "s" : "")}, haproxy", await Wrk(wrk, balancer.Url, 2, seconds, watched), direct);
                    }
                    finally
                    {
                        foreach (var p in instances) Stop(p);
                    }
                }
            }
            await using var c = new NpgsqlConnection(connection);
            await c.OpenAsync();
            await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM board_entries;", c);
            Console.WriteLine($"entries at the end: {(long)(await count.ExecuteScalarAsync())!:N0}");
        }
        finally
        {
            await Exec(pg, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
            Directory.Delete(work, true);
        }
        return 0;
    }

    private sealed record Result(double PerSecond, double P50, double P99, long Non200, string SocketErrors, string Busy);

    private static void Print(string target, Result r, Result bare) =>
        Console.WriteLine($"{target,-20} | {r.PerSecond,7:F0} | {r.PerSecond / bare.PerSecond,7:F2} | {r.P50,6:F2} | {r.P99,6:F2} | {r.Non200,7} | {r.SocketErrors,13} | {r.Busy}");

    /// <summary>
    /// Processor seconds of this process's children that have ended and been waited for: around a
    /// wrk run, wrk's own, since nothing else it started ends meanwhile.
    /// </summary>
    private static double ChildrenCpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // cutime and cstime, fields 16 and 17.
        return (long.Parse(f[13], CultureInfo.InvariantCulture) + long.Parse(f[14], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Processor seconds used so far by a process and, with children, by everything it started.</summary>
    private static double CpuSeconds(int pid, bool children)
    {
        static double Own(int p)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{p}/stat");
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime, fields 14 and 15, in clock ticks of 1/100 s.
                return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException) { return 0; }
        }
        var total = Own(pid);
        if (!children) return total;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var p)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(f[1], CultureInfo.InvariantCulture) == pid) total += Own(p);
            }
            catch (IOException) { }
        }
        return total;
    }

    /// <summary>The processes whose processor time is shown: HAProxy, the board's, and PostgreSQL's server.</summary>
    private sealed record Watched(int Haproxy, int[] Board, int Postgres);

    private static async Task<Result> Wrk(string wrk, string url, double warm, double seconds, Watched watched)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "board-mix.lua");
        await RunWrk(wrk, url, script, warm);
        double[] Sample() => [
            watched.Haproxy > 0 ? CpuSeconds(watched.Haproxy, false) : 0,
            watched.Board.Sum(p => CpuSeconds(p, false)),
            watched.Postgres > 0 ? CpuSeconds(watched.Postgres, true) : 0];
        var before = Sample();
        var clock = Stopwatch.StartNew();
        var (output, wrkCpu) = await RunWrk(wrk, url, script, seconds);
        var after = Sample();
        var wall = clock.Elapsed.TotalSeconds;
        var busy = $"{wrkCpu / wall:F1}, {(after[0] - before[0]) / wall:F1}, {(after[1] - before[1]) / wall:F1}, {(after[2] - before[2]) / wall:F1}";
        static double Ms(string s)
        {
            var m = Regex.Match(s, @"^([\d.]+)(us|ms|s)$");
            var v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            return m.Groups[2].Value switch { "us" => v / 1000, "ms" => v, _ => v * 1000 };
        }
        var perSecond = double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var p50 = Ms(Regex.Match(output, @"^\s+50%\s+(\S+)", RegexOptions.Multiline).Groups[1].Value);
        var p99 = Ms(Regex.Match(output, @"^\s+99%\s+(\S+)", RegexOptions.Multiline).Groups[1].Value);
        var non200 = Regex.Match(output, @"Non-2xx or 3xx responses: (\d+)") is { Success: true } n ? long.Parse(n.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var errors = Regex.Match(output, @"Socket errors: (.*)") is { Success: true } e ? e.Groups[1].Value.Trim() : "-";
        return new(perSecond, p50, p99, non200, errors, busy);
    }

    private static async Task<(string Output, double Cpu)> RunWrk(string wrk, string url, string script, double seconds)
    {
        var start = new ProcessStartInfo(wrk) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c64", "-t4", $"-d{seconds.ToString(CultureInfo.InvariantCulture)}s", "--latency", "-s", script, url })
            start.ArgumentList.Add(a);
        start.Environment["BOARD_PRIVATE"] = Private;
        start.Environment["BOARD_PUBLIC"] = Public;
        var reaped = ChildrenCpuSeconds();
        using var p = Process.Start(start)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (output, ChildrenCpuSeconds() - reaped);
    }

    private sealed class Front(Process process, string url) : IAsyncDisposable
    {
        public string Url => url;
        public int Pid => process.Id;

        public ValueTask DisposeAsync()
        {
            Stop(process);
            return ValueTask.CompletedTask;
        }
    }

    private static async Task<Front> Haproxy(string haproxy, string work, IEnumerable<int> ports)
    {
        var example = await File.ReadAllLinesAsync(Path.Combine(AppContext.BaseDirectory, "haproxy.cfg"));
        var file = Path.Combine(work, "haproxy.cfg");
        await File.WriteAllLinesAsync(file, example.Where(l => !l.TrimStart().StartsWith("server ", StringComparison.Ordinal))
            .Concat(ports.Select((p, i) => $"    server board{i + 1} 127.0.0.1:{p}")));
        var port = FreePort();
        var start = new ProcessStartInfo(haproxy) { UseShellExecute = false };
        foreach (var a in new[] { "-f", file, "-db" }) start.ArgumentList.Add(a);
        // DUNKO_BENCH_HAPROXY_THREADS=4 holds HAProxy to that many threads (its default: one a processor).
        if (Environment.GetEnvironmentVariable("DUNKO_BENCH_HAPROXY_THREADS") is { Length: > 0 } threads && int.TryParse(threads, out var n) && n > 0)
        {
            var extra = Path.Combine(work, "threads.cfg");
            await File.WriteAllTextAsync(extra, $"global\n    nbthread {n}\n");
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(extra);
        }
        start.Environment["BOARD_LISTEN"] = $"127.0.0.1:{port}";
        // The limit is the subject of the tests; here one address is all the players.
        start.Environment["BOARD_RATE_LIMIT"] = "1000000000";
        var front = new Front(Process.Start(start)!, $"http://127.0.0.1:{port}");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(20); await Task.Delay(100))
        {
            try
            {
                using var r = await http.GetAsync($"{front.Url}/lb/{Public}/pipe/0/1");
                if (r.StatusCode == HttpStatusCode.OK) return front;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
        }
        await front.DisposeAsync();
        throw new InvalidOperationException("HAProxy did not come up");
    }

    private sealed class BareEndpoint(WebApplication app, int port) : IAsyncDisposable
    {
        public int Port => port;
        public string Url => $"http://127.0.0.1:{port}";

        public ValueTask DisposeAsync() => app.DisposeAsync();
    }

    private static async Task<BareEndpoint> Bare()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(ctx =>
        {
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync("OK");
        });
        await app.StartAsync();
        return new BareEndpoint(app, new Uri(BoardApp.Addresses(app)[0]).Port);
    }

    /// <summary>A service process, started as an operator would, with the limit left to the balancer.</summary>
    private static async Task<Process> Instance(string connection)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dunko.Leaderboard.dll"), "--urls", "http://127.0.0.1:0",
            "--Board:PrivateCode=" + Private, "--Board:PublicCode=" + Public, "--Board:PostgresConnection=" + connection,
            "--Board:RequestsPerWindow=0", "--Board:TrustedProxies:0=127.0.0.1", "--Logging:LogLevel:Default=Information" })
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        for (var line = await p.StandardOutput.ReadLineAsync(); line != null; line = await p.StandardOutput.ReadLineAsync())
        {
            if (Listening().Match(line) is { Success: true } m)
            {
                Ports[p] = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                // Keep the pipe drained so that logging never blocks the service.
                _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return p;
            }
        }
        throw new InvalidOperationException("the board did not start");
    }

    private static readonly Dictionary<Process, int> Ports = [];

    private static int PortOf(Process p) => Ports[p];

    [GeneratedRegex(@"Leaderboard on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    private static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        p.Dispose();
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The server's main process, whose children are its sessions, when it runs on this machine.</summary>
    private static async Task<int> PostmasterPid(string connection)
    {
        try
        {
            await using var c = new NpgsqlConnection(connection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SHOW data_directory;", c);
            var dir = (string)(await cmd.ExecuteScalarAsync())!;
            return int.Parse((await File.ReadAllLinesAsync(Path.Combine(dir, "postmaster.pid")))[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PostgresException)
        {
            return 0;
        }
    }

    private static async Task Exec(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 600 };
        await cmd.ExecuteNonQueryAsync();
    }
}
