using System.Net;
using System.Text;
using System.Threading.RateLimiting;
using Dunko.Board;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Dunko.Leaderboard;

/// <summary>Builds the board service: two GET requests on a store, behind a per-address rate limit.</summary>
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
        config.Sources.Clear();
        config.AddInMemoryCollection();
        config.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "board.json"), optional: true);
        config.AddEnvironmentVariables();
        config.AddCommandLine(args);
        var options = config.GetSection(BoardOptions.Section).Get<BoardOptions>() ?? new BoardOptions();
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
            ? new SqliteBoardStore(options.SqlitePath, options.SetAsideDamagedFile)
            : new PostgresBoardStore(options.PostgresConnection));
        if (options.RequestsPerWindow > 0)
        {
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                r.OnRejected = (ctx, ct) => WriteAsync(ctx.HttpContext, StatusCodes.Status429TooManyRequests, "ERROR: too many requests", ct);
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx =>
                    RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress ?? IPAddress.None, _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = options.RequestsPerWindow,
                        Window = TimeSpan.FromSeconds(options.WindowSeconds),
                        QueueLimit = 0,
                    }));
            });
        }

        var app = builder.Build();
        if (options.RequestsPerWindow > 0) app.UseRateLimiter();
        app.Run(ctx => Handle(ctx, options, ctx.RequestServices.GetRequiredService<IBoardStore>(), app.Logger));
        app.Lifetime.ApplicationStarted.Register(() => app.Logger.LogInformation(
            "Leaderboard on {Urls}, stored in {Store}", string.Join(", ", Addresses(app)),
            string.IsNullOrEmpty(options.PostgresConnection) ? Path.GetFullPath(options.SqlitePath) : "PostgreSQL"));
        return app;
    }

    /// <summary>Creates the schema, then starts listening.</summary>
    public static async Task StartBoardAsync(this WebApplication app, CancellationToken ct = default)
    {
        await app.Services.GetRequiredService<IBoardStore>().InitAsync(ct).ConfigureAwait(false);
        await app.StartAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The addresses it listens on, with the real port once started.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    private static async Task Handle(HttpContext ctx, BoardOptions options, IBoardStore store, ILogger log)
    {
        var ct = ctx.RequestAborted;
        if (!HttpMethods.IsGet(ctx.Request.Method))
        {
            await WriteAsync(ctx, StatusCodes.Status405MethodNotAllowed, "ERROR: only GET", ct);
            return;
        }
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        try
        {
            switch (BoardRequest.Parse(raw, options.PathPrefix))
            {
                case BoardRequest.Add add:
                    if (!BoardRequest.CodeMatches(add.Code, options.PrivateCode))
                        await WriteAsync(ctx, StatusCodes.Status403Forbidden, "ERROR: wrong code", ct);
                    else if (add.Name == null)
                        await WriteAsync(ctx, StatusCodes.Status400BadRequest, $"ERROR: a name is 1 to {PlayerName.MaxLength} characters without '|', control or invisible characters", ct);
                    else if (add.Score == null)
                        await WriteAsync(ctx, StatusCodes.Status400BadRequest, "ERROR: a score is a whole number from 0 to 2147483647", ct);
                    else
                    {
                        await store.AddAsync(add.Name, add.Score.Value, ct);
                        await WriteAsync(ctx, StatusCodes.Status200OK, "OK", ct);
                    }
                    break;
                case BoardRequest.Pipe pipe:
                    if (!BoardRequest.CodeMatches(pipe.Code, options.PublicCode))
                        await WriteAsync(ctx, StatusCodes.Status403Forbidden, "ERROR: wrong code", ct);
                    else if (pipe.Start == null || pipe.Count == null)
                        await WriteAsync(ctx, StatusCodes.Status400BadRequest, "ERROR: start and count are whole numbers", ct);
                    else
                    {
                        var rows = await store.TopAsync(pipe.Start.Value, Math.Min(pipe.Count.Value, options.MaxPipeCount), ct);
                        var text = new StringBuilder(rows.Count * 32);
                        foreach (var row in rows) text.Append(row.Name).Append('|').Append(row.Score).Append('\n');
                        await WriteAsync(ctx, StatusCodes.Status200OK, text.ToString(), ct);
                    }
                    break;
                default:
                    await WriteAsync(ctx, StatusCodes.Status404NotFound, "ERROR: not found", ct);
                    break;
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (Exception e)
        {
            // The message only: the request line holds a code.
            log.LogError("Board storage failed: {Error}", e.Message);
            if (!ctx.Response.HasStarted)
                await WriteAsync(ctx, StatusCodes.Status503ServiceUnavailable, "ERROR: the board is unavailable", CancellationToken.None);
        }
    }

    private static ValueTask WriteAsync(HttpContext ctx, int status, string body, CancellationToken ct)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return new ValueTask(ctx.Response.WriteAsync(body, ct));
    }
}
