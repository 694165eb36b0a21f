/*
 * Starts and stops the outside programs the hosted tests need: the board service, HAProxy and a
 * private PostgreSQL cluster. Each class has an asynchronous StartAsync that returns once its
 * program is ready, or throws with the program's output, and a DisposeAsync that ends the program.
 * Balancer is given the ports of BoardProcess instances that are already running, and its FreePort
 * also picks the port for PostgresCluster. Balancer.Program and PostgresCluster.Bin are null when
 * the software is not installed, so a test must check them and skip before it calls StartAsync.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Dunko.Leaderboard.Tests;

/// <summary>The board service in a process of its own, started from the built program as an operator would.</summary>
public sealed partial class BoardProcess : IAsyncDisposable
{
    private readonly Process _process;

    /// <summary>
    /// Standard output and standard error are read by separate callbacks that may run at the same
    /// time, hence the concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Output { get; } = new();
    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }

    private BoardProcess(Process process) => _process = process;

    /// <param name="settings">More settings, "Board:Name=value".</param>
    public static async Task<BoardProcess> StartAsync(params string[] settings)
    {
        // Uses the dotnet host named in the environment if that is set and not empty, and
        // otherwise the one found on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dunko.Leaderboard.dll"), "--urls", "http://127.0.0.1:0",
            "--Board:PrivateCode=" + TestBoard.PrivateCode, "--Board:PublicCode=" + TestBoard.PublicCode, "--Board:RequestsPerWindow=0" })
            start.ArgumentList.Add(a);
        // Added after the defaults because the last value for a repeated command-line setting
        // wins: a test that passes "Board:RequestsPerWindow=30" overrides the 0 above.
        foreach (var s in settings) start.ArgumentList.Add("--" + s);
        var board = new BoardProcess(Process.Start(start)!);
        // Runs the waiting code on another thread, so that StartAsync does not continue inside the
        // output callback and hold up further lines.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            // A null line marks the end of a stream. TrySetResult tolerates a second matching
            // line, where SetResult would throw.
            if (line == null) return;
            board.Output.Enqueue(line);
            if (Listening().Match(line) is { Success: true } m) listening.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        // The handlers are attached before reading begins, so the line that carries the port
        // cannot be missed.
        board._process.OutputDataReceived += (_, e) => Line(e.Data);
        board._process.ErrorDataReceived += (_, e) => Line(e.Data);
        board._process.BeginOutputReadLine();
        board._process.BeginErrorReadLine();
        var exited = board._process.WaitForExitAsync();
        // Waits for whichever comes first: the port, the end of the process, or 30 seconds. The
        // last two both count as a failed start, and an early exit is reported without waiting out
        // the time.
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(30)));
        if (first != listening.Task)
        {
            await board.DisposeAsync();
            throw new InvalidOperationException("The board did not start:\n" + string.Join("\n", board.Output));
        }
        board.Port = listening.Task.Result;
        board.BaseUrl = $"http://127.0.0.1:{board.Port}/";
        return board;
    }

    [GeneratedRegex(@"Leaderboard on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    /// <summary>Ends the process at once, as a crash or an out-of-memory kill would.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        // Kill only requests the end. Waiting makes sure the process is gone when a test notes the
        // time or sends its next request.
        _process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        // A test may have killed the process already, so this must work on one that has exited.
        if (!_process.HasExited) Kill();
        _process.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>HAProxy with the repository's example configuration in front of the given instances.</summary>
public sealed class Balancer : IAsyncDisposable
{
    /// <summary>
    /// The first of these paths that exists, or null if none does.
    /// </summary>
    public static string? Program => new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists);

    public static string MissingReason => "no haproxy: install Debian's haproxy package (.ci/run does)";

    private readonly Process _process;
    private readonly string _folder;

    public string BaseUrl { get; }

    private Balancer(Process process, string folder, string baseUrl)
    {
        _process = process;
        _folder = folder;
        BaseUrl = baseUrl;
    }

    /// <summary>The example with its server lines replaced by these ports.</summary>
    public static async Task<Balancer> StartAsync(IEnumerable<int> ports, int rateLimit = 1_000_000)
    {
        var example = await File.ReadAllLinesAsync(Path.Combine(AppContext.BaseDirectory, "haproxy.cfg"));
        // Drops the example's server lines and appends new ones at the end of the file, where they
        // fall into its last section, so that section has to be the one that lists servers. Ports
        // 5001 and 5002 give board1 and board2.
        var config = example.Where(l => !l.TrimStart().StartsWith("server ", StringComparison.Ordinal))
            .Concat(ports.Select((p, i) => $"    server board{i + 1} 127.0.0.1:{p}"));
        var folder = Directory.CreateTempSubdirectory("dunko-haproxy").FullName;
        var file = Path.Combine(folder, "haproxy.cfg");
        await File.WriteAllLinesAsync(file, config);
        var port = FreePort();
        var start = new ProcessStartInfo(Program!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The -db option keeps HAProxy in the foreground, so the process held here is the balancer
        // itself and killing it really stops it.
        foreach (var a in new[] { "-f", file, "-db" }) start.ArgumentList.Add(a);
        start.Environment["BOARD_LISTEN"] = $"127.0.0.1:{port}";
        start.Environment["BOARD_RATE_LIMIT"] = rateLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var process = Process.Start(start)!;
        var output = new ConcurrentQueue<string>();
        // The output must be read all the time, as a full pipe would block HAProxy; it is also
        // kept for the error message.
        process.OutputDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        process.ErrorDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var balancer = new Balancer(process, folder, $"http://127.0.0.1:{port}/");
        // Up once it answers a read through an instance that its health check has passed; asked
        // from an address of its own, so the tests' address starts with a clean count.
        using var http = From("127.0.0.2");
        // A try that takes longer than 2 seconds ends in TaskCanceledException, which counts as
        // not ready yet, like a refused connection or a status other than 200. Tries repeat every
        // 50 ms until HAProxy exits or 20 seconds pass.
        http.Timeout = TimeSpan.FromSeconds(2);
        for (var deadline = Stopwatch.StartNew(); ; await Task.Delay(50))
        {
            try
            {
                using var r = await http.GetAsync(balancer.BaseUrl + $"lb/{TestBoard.PublicCode}/pipe/0/1");
                if (r.StatusCode == HttpStatusCode.OK) return balancer;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(20))
            {
                await balancer.DisposeAsync();
                throw new InvalidOperationException("HAProxy did not come up:\n" + string.Join("\n", output));
            }
        }
    }

    /// <summary>A client whose connections come from the given loopback address.</summary>
    public static HttpClient From(string local) => new(new SocketsHttpHandler
    {
        UseProxy = false,
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address, which is what the balancer
                // counts requests by; port 0 leaves the source port to the system.
                socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                // The stream takes over the socket and closes it with the connection. If
                // connecting fails there is no stream to do that, so the catch block disposes the
                // socket.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    /// <summary>
    /// Listens on port 0 to have the system pick a port, then lets go of it on return, so the
    /// caller should put it to use soon.
    /// </summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// A PostgreSQL cluster of the test's own in a temporary folder, to stop and start at will without
/// disturbing other tests on the shared server.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    /// <summary>
    /// Looks for version folders that hold initdb and takes the last one by length and then by
    /// text, so with 15 and 17 installed it picks 17. Null means none was found.
    /// </summary>
    public static string? Bin => Directory.Exists("/usr/lib/postgresql")
        ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderBy(b => b.Length).ThenBy(b => b, StringComparer.Ordinal).LastOrDefault()
        : null;

    public static string MissingReason => "no PostgreSQL programs: install Debian's postgresql package (.ci/run does)";

    private readonly string _folder;
    /// <summary>
    /// Stays the same for the cluster's whole life, so ConnectionString remains valid across a
    /// restart.
    /// </summary>
    private readonly int _port;

    public string ConnectionString => $"Host=127.0.0.1;Port={_port};Username=postgres;Database=postgres";

    private PostgresCluster(string folder, int port)
    {
        _folder = folder;
        _port = port;
    }

    public static async Task<PostgresCluster> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("dunko-pg").FullName;
        var cluster = new PostgresCluster(folder, Balancer.FreePort());
        // initdb refuses to run as root: the cluster then belongs to the postgres user.
        if (Environment.UserName == "root") await Run("chown", "postgres", folder);
        // Trust authentication lets ConnectionString do without a password; the server listens on
        // the loopback address only.
        await cluster.Ctl("initdb", "-D", Path.Combine(folder, "data"), "-A", "trust", "-U", "postgres");
        // With -w the call returns only when the server accepts connections. The -k option puts
        // the Unix socket in the cluster's own folder, and fsync=off trades durability in a system
        // crash for speed, which does not matter for throwaway data.
        await cluster.Ctl("pg_ctl", "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "log"), "-w",
            "-o", $"-k {folder} -p {cluster._port} -c listen_addresses=127.0.0.1 -c fsync=off", "start");
        return cluster;
    }

    /// <summary>A fast restart: sessions are ended, the server stops and comes back on the same port.</summary>
    public Task RestartAsync() => Ctl("pg_ctl", "-D", Path.Combine(_folder, "data"), "-w", "-m", "fast", "restart");

    private Task Ctl(string program, params string[] args)
    {
        var path = Path.Combine(Bin!, program);
        // As root, the PostgreSQL programs have to run under the postgres user, which owns the
        // folder since the chown in StartAsync.
        return Environment.UserName == "root" ? Run("runuser", ["-u", "postgres", "--", path, .. args]) : Run(path, args);
    }

    private static async Task Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are read from the start, since a program stalls once one is full. They are
        // awaited only on failure: a server launched by pg_ctl can inherit them and keep them
        // open, so waiting for their end after success could hang.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {await output}{await error}");
    }

    public async ValueTask DisposeAsync()
    {
        // Stops the server before its folder is deleted, because pg_ctl finds it through the data
        // directory. A non-zero exit, as when the server is not running, reaches this point as
        // InvalidOperationException and is ignored.
        try { await Ctl("pg_ctl", "-D", Path.Combine(_folder, "data"), "-m", "immediate", "stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
