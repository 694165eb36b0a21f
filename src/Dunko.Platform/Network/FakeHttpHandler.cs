using System.Collections.Concurrent;
using System.Net;

namespace Dunko.Platform;

/// <summary>
/// An in-memory HTTP server for tests: answers by a function of the request URL and keeps the
/// URLs asked for. Set it as <c>scene.Http.Handler</c>.
/// </summary>
public sealed class FakeHttpHandler : HttpMessageHandler
{
    private readonly Func<Uri, (HttpStatusCode status, string body)> _answer;
    private readonly ConcurrentQueue<string> _requests = new();

    public FakeHttpHandler(Func<Uri, (HttpStatusCode status, string body)> answer) => _answer = answer;

    /// <summary>Answers every request with 200 and this body.</summary>
    public FakeHttpHandler(string body) : this(_ => (HttpStatusCode.OK, body)) { }

    /// <summary>Requested URLs, in order, as sent (escapes kept).</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>When set, each reply waits this long first (time-out tests).</summary>
    public TimeSpan Delay { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri ?? throw new InvalidOperationException("No request URL.");
        _requests.Enqueue(uri.OriginalString);
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, cancellationToken).ConfigureAwait(false);
        var (status, body) = _answer(uri);
        return new HttpResponseMessage(status) { Content = new StringContent(body), RequestMessage = request };
    }
}
