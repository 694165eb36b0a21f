using System.Text;
using Dunko.Board;

namespace Dunko.Leaderboard;

/// <summary>What the board answers to one request, and why, for the counters.</summary>
/// <param name="Kind">"add", "pipe", "health" or "other".</param>
/// <param name="Outcome">"ok", a refusal's reason, or "store_error" / "store_timeout".</param>
public readonly record struct BoardReply(int Status, string Body, string Kind, string Outcome);

/// <summary>
/// The board's two requests and its health check on a store, with no web server: Kestrel calls it
/// for the hosted board, and anything else that has a method and a raw request target can too.
/// </summary>
public sealed class BoardHandler(BoardOptions options, IBoardStore store, ILogger log)
{
    private readonly TimeSpan _storeTimeout = TimeSpan.FromSeconds(options.StoreTimeoutSeconds);

    public BoardOptions Options => options;

    /// <summary>
    /// Answers one request. The raw target keeps its escapes ("/lb/code/add/a+b%26c/5").
    /// Cancelling <paramref name="ct"/> (the client went away) throws; a store that fails or takes
    /// longer than the store timeout gives a 503.
    /// </summary>
    public async Task<BoardReply> HandleAsync(string method, string rawTarget, CancellationToken ct = default)
    {
        var request = BoardRequest.Parse(rawTarget, options.PathPrefix);
        var kind = request switch { BoardRequest.Add => "add", BoardRequest.Pipe => "pipe", _ => "other" };
        if (!string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase))
            return new(405, "ERROR: only GET", kind, "method");
        switch (request)
        {
            case BoardRequest.Add add:
                if (!BoardRequest.CodeMatches(add.Code, options.PrivateCode)) return new(403, "ERROR: wrong code", kind, "wrong_code");
                if (add.Name == null)
                    return new(400, $"ERROR: a name is 1 to {PlayerName.MaxLength} characters without '|', control or invisible characters", kind, "bad_name");
                if (add.Score == null) return new(400, "ERROR: a score is a whole number from 0 to 2147483647", kind, "bad_score");
                return await WithStore(kind, async t =>
                {
                    await store.AddAsync(add.Name, add.Score.Value, t).ConfigureAwait(false);
                    return new BoardReply(200, "OK", kind, "ok");
                }, ct).ConfigureAwait(false);
            case BoardRequest.Pipe pipe:
                if (!BoardRequest.CodeMatches(pipe.Code, options.PublicCode)) return new(403, "ERROR: wrong code", kind, "wrong_code");
                if (pipe.Start == null || pipe.Count == null) return new(400, "ERROR: start and count are whole numbers", kind, "bad_range");
                return await WithStore(kind, async t =>
                {
                    var rows = await store.TopAsync(pipe.Start.Value, Math.Min(pipe.Count.Value, options.MaxPipeCount), t).ConfigureAwait(false);
                    var text = new StringBuilder(rows.Count * 32);
                    foreach (var row in rows) text.Append(row.Name).Append('|').Append(row.Score).Append('\n');
                    return new BoardReply(200, text.ToString(), kind, "ok");
                }, ct).ConfigureAwait(false);
            default:
                return new(404, "ERROR: not found", kind, "not_found");
        }
    }

    /// <summary>"OK" when the store answers a read within the store timeout, 503 otherwise.</summary>
    public Task<BoardReply> HealthAsync(CancellationToken ct = default) =>
        WithStore("health", async t =>
        {
            await store.TopAsync(0, 1, t).ConfigureAwait(false);
            return new BoardReply(200, "OK", "health", "ok");
        }, ct);

    private async Task<BoardReply> WithStore(string kind, Func<CancellationToken, Task<BoardReply>> work, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(_storeTimeout);
        try
        {
            return await work(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            throw new OperationCanceledException(ct);
        }
        catch (Exception) when (timeout.IsCancellationRequested)
        {
            log.LogError("Board storage timed out after {Seconds} s", options.StoreTimeoutSeconds);
            return new(503, "ERROR: the board is unavailable", kind, "store_timeout");
        }
        catch (Exception e)
        {
            // The message only: the request line holds a code.
            log.LogError("Board storage failed: {Error}", e.Message);
            return new(503, "ERROR: the board is unavailable", kind, "store_error");
        }
    }
}
