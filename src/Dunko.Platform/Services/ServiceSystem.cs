using System.Collections.Concurrent;

namespace Dunko.Platform;

/// <summary>
/// The outside world for the game: web pages, quitting, the picture gallery and the display settings. Answers of the
/// gallery are queued and delivered at the start of a frame on the main thread, whatever thread
/// the picker answered on.
/// </summary>
public sealed class ServiceSystem : SceneSystem
{
    private readonly ConcurrentQueue<Action> _answers = new();
    private IUrlOpener _urlOpener = new SystemUrlOpener();
    private IImagePicker _imagePicker = new NoImagePicker();
    private IDisplaySettings _display = DisplaySettings.Default;

    public ServiceSystem(Scene scene) : base(scene) { }

    public IUrlOpener UrlOpener { get => _urlOpener; set => _urlOpener = value ?? throw new ArgumentNullException(nameof(value)); }
    public IImagePicker ImagePicker { get => _imagePicker; set => _imagePicker = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The frame rate and window mode the window host follows.</summary>
    public IDisplaySettings Display { get => _display; set => _display = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>
    /// Opens an absolute http or https address in the browser. Other schemes (file:, javascript:,
    /// a bare path) are refused with a warning: a page address must never launch a program.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Scene.Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        bool ok;
        try { ok = _urlOpener.Open(uri.AbsoluteUri); }
        catch (Exception e) { Scene.Log.Warning($"Could not open '{url}': {e.Message}"); return false; }
        if (!ok) Scene.Log.Warning($"Could not open '{url}'.");
        return ok;
    }

    /// <summary>Asks the host to end the application; it sends the quit notification and exits.</summary>
    public void Quit() => Scene.RequestQuit();

    public PermissionAnswer CheckImagePermission() => _imagePicker.CheckPermission();

    /// <summary>Asks for the permission; <paramref name="answer"/> runs on the main thread at a later frame.</summary>
    public void RequestImagePermission(Action<PermissionAnswer> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _imagePicker.RequestPermission(a => _answers.Enqueue(() => answer(a)));
    }

    /// <summary>Opens the picker; <paramref name="result"/> runs on the main thread at a later frame (null = backed out).</summary>
    public void PickImage(string title, string mimeFilter, Action<PickedImage?> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        _imagePicker.Pick(title, mimeFilter, p => _answers.Enqueue(() => result(p)));
    }

    private int _background;

    /// <summary>Background jobs started and not yet answered on the main thread.</summary>
    public int PendingBackgroundWork => Volatile.Read(ref _background);

    /// <summary>Starts a background job; the thread pool, unless a test holds jobs to run them in an order of its own.</summary>
    public Action<Action> BackgroundStart { get; set; } = static job => Task.Run(job);

    /// <summary>
    /// Runs slow work (decoding a large picture) off the main thread, so no frame waits for it;
    /// <paramref name="done"/> receives the result, or the exception, on the main thread at a later frame.
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T?, Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        Interlocked.Increment(ref _background);
        BackgroundStart(() =>
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            _answers.Enqueue(() =>
            {
                Interlocked.Decrement(ref _background);
                done(result, error);
            });
        });
    }

    /// <summary>A file dropped on the window (a picture for the custom skin), raised on the main thread.</summary>
    public event Action<string>? FileDropped;

    /// <summary>The host reports a dropped file; any thread.</summary>
    public void DropFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        _answers.Enqueue(() => FileDropped?.Invoke(path));
    }

    protected internal override void BeginFrame()
    {
        // Only what was queued before this frame: an answer that asks again waits for the next.
        for (var n = _answers.Count; n > 0 && _answers.TryDequeue(out var answer); n--)
        {
            try { answer(); }
            catch (Exception e) { Scene.Log.Error($"{e.GetType().Name} in a gallery answer: {e.Message}"); }
        }
    }

    private static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
