using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Dunko.Leaderboard;

/// <summary>
/// The board answered in this process: an <see cref="HttpClient"/> on this handler reaches the
/// same request code and store the hosted board serves over HTTP, with the same status, body and
/// headers, but no server, no port and no thread of its own. The game's local board is this.
/// </summary>
public sealed class InProcessBoard : HttpMessageHandler
{
    /// <summary>
    /// The address a client uses for it. ".invalid" never resolves, so a request meant for the
    /// local board can never leave the machine, even if it reached the real network.
    /// </summary>
    public const string Address = "http://local-board.invalid/";

    private readonly BoardHandler _board;

    public InProcessBoard(BoardHandler board) => _board = board;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri ?? throw new InvalidOperationException("No request URL.");
        // SQLite works synchronously: off the caller's thread, which is the game's frame loop.
        var reply = await Task.Run(() => _board.HandleAsync(request.Method.Method, uri.PathAndQuery, cancellationToken), cancellationToken).ConfigureAwait(false);
        var response = new HttpResponseMessage((HttpStatusCode)reply.Status)
        {
            RequestMessage = request,
            Content = new StringContent(reply.Body, Encoding.UTF8, "text/plain"),
        };
        response.Headers.CacheControl = new CacheControlHeaderValue { NoStore = true };
        return response;
    }
}
