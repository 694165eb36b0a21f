namespace Dunko.Platform;

public sealed partial class Scene
{
    private HttpService? _http;

    /// <summary>HTTP GET whose completion resumes a sequence on the main thread.</summary>
    public HttpService Http => _http ??= AddSystem(new HttpService(this));
}
