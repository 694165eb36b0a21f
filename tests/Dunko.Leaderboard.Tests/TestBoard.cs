/*
 * Starts the service for a test, gives it storage of its own and removes that storage afterwards.
 * StartAsync prepares a folder path or a schema, lets the test adjust the options, starts the app
 * and wraps it with an HTTP client pointed at the chosen port. Tests then send requests through
 * the helper methods, or reach the store, options and captured log lines directly. DisposeAsync
 * must run, normally through await using, or the server and its storage are left behind.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Dunko.Leaderboard.Tests;

/// <summary>
/// The real service on an ephemeral loopback port, on SQLite in a temporary folder or, with
/// <see cref="PostgresAvailable"/>, in a fresh schema of the test PostgreSQL server.
/// </summary>
public sealed class TestBoard : IAsyncDisposable
{
    /// <summary>
    /// The add helper sends the private code by default and the pipe helper the public one. Both
    /// are constants because default parameter values must be.
    /// </summary>
    public const string PrivateCode = "Qm7rTb2Vx9KdWp4Lz8HsNc3Jy6Fg0Ra5Ue1Io_Pk-Xtw";
    public const string PublicCode = "a3c9e07d41b65f28d0e7c4b9";

    /// <summary>The test server's connection string, from DUNKO_TEST_POSTGRES; CI starts one.</summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable("DUNKO_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static string NoPostgresReason => "no PostgreSQL server: set DUNKO_TEST_POSTGRES to an Npgsql connection string (.ci/run starts one)";

    /// <summary>
    /// StartAsync sets exactly one of these two, and DisposeAsync uses whichever is not null to
    /// decide what to remove.
    /// </summary>
    private readonly string? _folder;
    private readonly string? _schema;

    public WebApplication App { get; }
    public HttpClient Http { get; }
    public string BaseUrl { get; }
    /// <summary>
    /// Concurrent because requests log from several threads at once while a test may be reading.
    /// </summary>
    public ConcurrentQueue<string> Logs { get; } = new();
    public IBoardStore Store => App.Services.GetRequiredService<IBoardStore>();
    public string SqlitePath { get; } = "";
    public BoardOptions Options { get; }

    private TestBoard(WebApplication app, string baseUrl, string? folder, string? schema, BoardOptions options, ConcurrentQueue<string> logs)
    {
        Options = options;
        App = app;
        BaseUrl = baseUrl;
        _folder = folder;
        _schema = schema;
        SqlitePath = options.SqlitePath;
        Logs = logs;
        // The connection cap leaves room for tests that send dozens of requests at once. The base
        // address ends in a slash, so relative paths such as "health" are appended to it.
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(baseUrl) };
    }

    public static async Task<TestBoard> StartAsync(bool postgres = false, Action<BoardOptions>? configure = null, string listen = "http://127.0.0.1:0")
    {
        string? folder = null, schema = null;
        // A limit of 0 turns rate limiting off: the stalled-database test sends over forty
        // requests this way and none is refused. Tests of the limit set their own.
        var options = new BoardOptions { PrivateCode = PrivateCode, PublicCode = PublicCode, RequestsPerWindow = 0 };
        if (postgres)
        {
            // The leading letter keeps the name a valid unquoted identifier, as the hex digits of
            // a GUID may start with a number. They are lower case, so PostgreSQL's folding of
            // unquoted names leaves them unchanged.
            schema = "t" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(PostgresConnection))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema};", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // The search path sends unqualified table names to the new schema, which keeps tests
            // on one server apart.
            options.PostgresConnection = new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = schema }.ToString();
        }
        else
        {
            folder = Path.Combine(Path.GetTempPath(), "dunko-board-" + Guid.NewGuid().ToString("N"));
            options.SqlitePath = Path.Combine(folder, "board.db");
        }
        // Runs after the defaults and storage settings, so a test can override them, and before
        // Create receives the options.
        configure?.Invoke(options);
        var logs = new ConcurrentQueue<string>();
        var app = BoardApp.Create(options, listen, logging: l => l.AddProvider(new QueueLoggerProvider(logs)).SetMinimumLevel(LogLevel.Trace));
        // Must finish before the address is read: with port 0 the system picks a free port, known
        // only once the server listens.
        await app.StartBoardAsync();
        // Asked over IPv4 loopback, whichever address it listens on.
        var url = $"http://127.0.0.1:{new Uri(BoardApp.Addresses(app)[0].Replace("[::]", "127.0.0.1")).Port}/";
        return new TestBoard(app, url, folder, schema, options, logs);
    }

    /// <summary>
    /// An error status does not throw here, so tests can assert on refusals and their bodies.
    /// </summary>
    public async Task<(HttpStatusCode status, string body)> GetAsync(string path)
    {
        using var reply = await Http.GetAsync(path);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Name and score go into the path as given. The caller escapes the name, and the score is a
    /// string so that malformed values can be sent too.
    /// </summary>
    public Task<(HttpStatusCode status, string body)> AddAsync(string escapedName, string score, string code = PrivateCode) =>
        GetAsync($"lb/{code}/add/{escapedName}/{score}");

    public Task<(HttpStatusCode status, string body)> PipeAsync(int start = 0, int count = 5, string code = PublicCode) =>
        GetAsync($"lb/{code}/pipe/{start}/{count}");

    /// <summary>
    /// The server stops before its storage goes, so no request is still using the folder or schema.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (_folder != null)
        {
            // A file still held open can make the delete fail; the folder then stays behind and
            // the test result is unaffected.
            try { Directory.Delete(_folder, true); }
            catch (IOException) { }
        }
        if (_schema != null)
        {
            await using var c = new NpgsqlConnection(PostgresConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE;", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    private sealed class QueueLoggerProvider(ConcurrentQueue<string> sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, sink);
        public void Dispose() { }
    }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Queues one string for each entry, such as "Warning Some.Category: message", followed by
        /// the exception's full text if there is one.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
