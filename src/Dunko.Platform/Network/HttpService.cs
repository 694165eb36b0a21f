using System.Net;

namespace Dunko.Platform;

/// <summary>
/// HTTP GET for the scene. Requests run on the thread pool; their results are handed to the
/// requests at the start of a frame on the main thread, never from a worker. Ending the scene
/// cancels whatever is still under way.
/// </summary>
public sealed class HttpService : SceneSystem
{
    private readonly List<(HttpRequest request, Task<HttpResult> task)> _pending = new();
    private readonly CancellationTokenSource _ended = new();
    private HttpMessageHandler? _handler;
    private HttpClient? _client;
    private readonly List<HttpClient> _retired = new(); // disposing them now would cancel their requests
    private long _maxResponseBytes = 1 << 20;

    public HttpService(Scene scene) : base(scene) { }

    /// <summary>
    /// Replaces the transport (a <see cref="FakeHttpHandler"/> in tests); the caller keeps
    /// ownership of it. Null returns to the real network. Requests under way finish on the old one.
    /// </summary>
    public HttpMessageHandler? Handler
    {
        get => _handler;
        set
        {
            RetireClient();
            _handler = value;
        }
    }

    /// <summary>Replies longer than this fail instead of filling memory (default 1 MiB).</summary>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxResponseBytes = Math.Min(value, int.MaxValue); // the client's own limit
            RetireClient();
        }
    }

    public int PendingCount => _pending.Count;

    /// <summary>
    /// Starts a GET of an absolute http or https URL, sent exactly as written (escape values with
    /// <see cref="UrlEscape"/>). Anything else fails at the next frame. A time-out of 0 or less
    /// waits for ever (until the scene ends).
    /// </summary>
    public HttpRequest Get(string url, float timeoutSeconds = 10f)
    {
        var request = new HttpRequest(url ?? "", timeoutSeconds);
        Task<HttpResult> task;
        // Keep the path byte for byte: Uri would otherwise rewrite escapes such as %c3 to %C3.
        var options = new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true };
        // ...which also means nothing cleans the path, so blanks and control characters are refused.
        if (string.IsNullOrEmpty(url) || url.Any(c => c <= ' ' || c == '\u007f') ||
            !Uri.TryCreate(url, options, out var uri) || !uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            task = Task.FromResult(new HttpResult(false, 0, "", $"Not an http or https URL: '{url}'"));
        else if (_ended.IsCancellationRequested)
            task = Task.FromResult(new HttpResult(false, 0, "", "The scene has ended"));
        else
            task = Run(Client, uri, timeoutSeconds, _ended.Token);
        _pending.Add((request, task));
        return request;
    }

    private HttpClient Client => _client ??= CreateClient();

    private void RetireClient()
    {
        if (_client != null) _retired.Add(_client);
        _client = null;
    }

    private HttpClient CreateClient()
    {
        var handler = _handler ?? new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All };
        // Our own time-out per request; the client's would apply one value to all.
        return new HttpClient(handler, disposeHandler: _handler == null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = _maxResponseBytes,
        };
    }

    private static async Task<HttpResult> Run(HttpClient client, Uri uri, float timeoutSeconds, CancellationToken ended)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ended);
        if (timeoutSeconds > 0f && float.IsFinite(timeoutSeconds)) timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var reply = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var text = await reply.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            var code = (int)reply.StatusCode;
            return reply.IsSuccessStatusCode
                ? new HttpResult(true, code, text, "")
                : new HttpResult(false, code, text, $"HTTP/{reply.Version} {code} {reply.ReasonPhrase}".TrimEnd());
        }
        catch (OperationCanceledException) when (ended.IsCancellationRequested)
        {
            return new HttpResult(false, 0, "", "The scene has ended");
        }
        catch (OperationCanceledException)
        {
            return new HttpResult(false, 0, "", $"Request timeout after {timeoutSeconds:0.###} s");
        }
        catch (Exception e)
        {
            var inner = e.InnerException?.Message;
            return new HttpResult(false, 0, "", inner != null && inner != e.Message ? $"{e.Message} ({inner})" : e.Message);
        }
    }

    protected internal override void BeginFrame()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var (request, task) = _pending[i];
            if (!task.IsCompleted) continue;
            request.Complete(task.IsCompletedSuccessfully
                ? task.Result
                : new HttpResult(false, 0, "", task.Exception?.GetBaseException().Message ?? "Request cancelled"));
            _pending.RemoveAt(i--);
        }
    }

    protected internal override void SceneEnded()
    {
        _ended.Cancel();
        RetireClient();
        foreach (var c in _retired) c.Dispose();
        _retired.Clear();
    }
}
