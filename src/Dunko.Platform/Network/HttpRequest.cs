namespace Dunko.Platform;

/// <summary>
/// One HTTP GET under way. Its result appears on the main thread at the start of a frame, so a
/// timed sequence can simply <c>yield return request;</c> and read it when it resumes.
/// </summary>
public sealed class HttpRequest : IWait
{
    internal HttpRequest(string url, float timeoutSeconds)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
    }

    public string Url { get; }
    public float TimeoutSeconds { get; }

    public bool IsDone { get; private set; }

    /// <summary>Done with a 2xx reply.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The reply body (also for an error status); empty when nothing arrived.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Why it failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>HTTP status of the reply, 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    public bool KeepWaiting(GameTime time) => !IsDone;

    internal void Complete(HttpResult result)
    {
        IsDone = true;
        Succeeded = result.Succeeded;
        Text = result.Text;
        Error = result.Error;
        StatusCode = result.StatusCode;
    }

    public override string ToString() => IsDone ? $"GET {Url}: {(Succeeded ? "ok" : Error)}" : $"GET {Url}: waiting";
}

/// <summary>The immutable outcome a worker hands back; only the main thread copies it into the request.</summary>
internal sealed record HttpResult(bool Succeeded, int StatusCode, string Text, string Error);
