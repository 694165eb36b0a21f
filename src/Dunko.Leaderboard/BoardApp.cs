using System.Net;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Dunko.Leaderboard;

/// <summary>
/// Builds the board service: two GET requests on a store, behind a per-address rate limit, with a
/// health check and, when switched on, Prometheus metrics.
/// </summary>
public static class BoardApp
{
    /// <summary>
    /// The service as it runs alone: settings from board.json beside the program, then
    /// environment variables, then the command line (--urls, --Board:SqlitePath=..., ...).
    /// </summary>
    public static WebApplication CreateStandalone(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var config = builder.Configuration;
        // Drops the builder's default sources so that only those added below count. Later sources
        // win: a command line value beats an environment variable, which beats board.json.
        config.Sources.Clear();
        config.AddInMemoryCollection();
        config.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "board.json"), optional: true);
        config.AddEnvironmentVariables();
        config.AddCommandLine(args);
        var options = config.GetSection(BoardOptions.Section).Get<BoardOptions>() ?? new BoardOptions();
        // Only a fallback: UseUrls writes the same "urls" setting, so calling it regardless would
        // override an address given by the user.
        if (string.IsNullOrEmpty(config["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5080");
        return Configure(builder, options);
    }

    /// <summary>
    /// The service with the given settings, listening on <paramref name="url"/> (port 0 picks a free
    /// one); the game embeds it this way and the tests use it. Nothing else configures it.
    /// </summary>
    public static WebApplication Create(BoardOptions options, string url = "http://127.0.0.1:0", Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        // UseUrls stores its value in the configuration, which needs at least one source to write
        // to after the clearing above.
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        return Configure(builder, options);
    }

    private static WebApplication Configure(WebApplicationBuilder builder, BoardOptions options)
    {
        options.Validate();
        // The request line carries the write code: the hosting and routing logs that print it stay off.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestLineSize = 2048;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.MaxRequestBodySize = 1024;
        });
        builder.Services.AddSingleton(Options.Create(options));
        builder.Services.AddSingleton<IBoardStore>(_ => string.IsNullOrEmpty(options.PostgresConnection)
            ? new SqliteBoardStore(options.SqlitePath, options.SetAsideDamagedFile, options.SqliteWalLimitBytes)
            : new PostgresBoardStore(options.PostgresConnection));
        builder.Services.AddSingleton(s => new BoardHandler(options, s.GetRequiredService<IBoardStore>(), s.GetRequiredService<ILoggerFactory>().CreateLogger("Dunko.Leaderboard")));
        if (options.MetricsEnabled) builder.Services.AddSingleton<BoardMetrics>();
        if (options.RequestsPerWindow > 0)
        {
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                r.OnRejected = (ctx, ct) => WriteAsync(ctx.HttpContext, StatusCodes.Status429TooManyRequests, "ERROR: too many requests", ct);
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx =>
                    RateLimitPartition.GetFixedWindowLimiter(ClientKey(ctx.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = options.RequestsPerWindow,
                        Window = TimeSpan.FromSeconds(options.WindowSeconds),
                        QueueLimit = 0,
                    }));
            });
        }

        var app = builder.Build();
        var handler = app.Services.GetRequiredService<BoardHandler>();
        if (options.TrustedProxies.Length > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        var metrics = app.Services.GetService<BoardMetrics>();
        if (metrics != null) app.Use((ctx, next) => Measured(ctx, next, metrics, options));
        // The balancer's health checks and the metrics scrapes come often from one address: they
        // are answered before the rate limit.
        app.Use(async (ctx, next) =>
        {
            var path = ctx.Request.Path.Value;
            if (path == "/health" && HttpMethods.IsGet(ctx.Request.Method))
                await WriteAsync(ctx, await handler.HealthAsync(ctx.RequestAborted), ctx.RequestAborted);
            else if (path == "/metrics" && metrics != null && HttpMethods.IsGet(ctx.Request.Method))
            {
                ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
                ctx.Response.Headers.CacheControl = "no-store";
                await metrics.WriteAsync(ctx.Response.Body, ctx.RequestAborted);
            }
            else await next(ctx);
        });
        if (options.RequestsPerWindow > 0) app.UseRateLimiter();
        app.Run(async ctx =>
        {
            var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
            try
            {
                await WriteAsync(ctx, await handler.HandleAsync(ctx.Request.Method, raw, ctx.RequestAborted), ctx.RequestAborted);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away.
            }
        });
        app.Lifetime.ApplicationStarted.Register(() => app.Logger.LogInformation(
            "Leaderboard on {Urls}, stored in {Store}", string.Join(", ", Addresses(app)),
            string.IsNullOrEmpty(options.PostgresConnection) ? Path.GetFullPath(options.SqlitePath) : "PostgreSQL"));
        return app;
    }

    /// <summary>
    /// Whom a request counts against: an IPv4 address (also when written IPv6-mapped), or an IPv6
    /// address's /64, the block one home or phone is given and can pick any address in.
    /// </summary>
    internal static IPAddress ClientKey(IPAddress? address)
    {
        if (address == null) return IPAddress.None;
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    /// <summary>X-Forwarded-For read from the given balancers only (the defaults, loopback, are dropped).</summary>
    private static ForwardedHeadersOptions ForwardedFrom(string[] proxies)
    {
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var p in proxies)
        {
            if (IPAddress.TryParse(p, out var address)) o.KnownProxies.Add(address);
            else o.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(p));
        }
        return o;
    }

    private static async Task Measured(HttpContext ctx, RequestDelegate next, BoardMetrics metrics, BoardOptions options)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        await next(ctx);
        if (ctx.Request.Path.Value == "/metrics") return;
        var reply = ctx.Items[ReplyKey] as BoardReply?;
        var kind = reply?.Kind ?? (ctx.Request.Path.Value == "/health" ? "health" : "other");
        var outcome = reply?.Outcome ?? (ctx.Response.StatusCode == StatusCodes.Status429TooManyRequests ? "rate_limited" : "ok");
        if (reply == null && outcome == "rate_limited")
        {
            var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
            kind = BoardRequest.Parse(raw, options.PathPrefix) switch { BoardRequest.Add => "add", BoardRequest.Pipe => "pipe", _ => "other" };
        }
        metrics.Record(kind, ctx.Response.StatusCode, outcome, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds);
    }

    private static readonly object ReplyKey = new();

    /// <summary>Creates the schema, then starts listening.</summary>
    public static async Task StartBoardAsync(this WebApplication app, CancellationToken ct = default)
    {
        // Comes first so that no request meets a store without its tables; if it throws, the
        // service never starts listening.
        await app.Services.GetRequiredService<IBoardStore>().InitAsync(ct).ConfigureAwait(false);
        await app.StartAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The addresses it listens on, with the real port once started.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    private static ValueTask WriteAsync(HttpContext ctx, BoardReply reply, CancellationToken ct)
    {
        ctx.Items[ReplyKey] = reply;
        return WriteAsync(ctx, reply.Status, reply.Body, ct);
    }

    /// <summary>
    /// Sets status and headers before the body, since the first write sends them. "no-store" keeps
    /// caches from replaying an old board. The rate limiter's rejections use this method too.
    /// </summary>
    private static ValueTask WriteAsync(HttpContext ctx, int status, string body, CancellationToken ct)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return new ValueTask(ctx.Response.WriteAsync(body, ct));
    }
}
