namespace Dunko.Platform;

public sealed partial class Scene
{
    private readonly HttpService _http;

    /// <summary>HTTP GET whose completion resumes a sequence on the main thread.</summary>
    public HttpService Http => _http;
}
