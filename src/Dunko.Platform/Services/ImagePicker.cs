namespace Dunko.Platform;

/// <summary>The answer to "may the game read the player's pictures?".</summary>
public enum PermissionAnswer { Granted, ShouldAsk, Denied }

/// <summary>A picked picture: a file path, its bytes, or both (a dropped file has a path).</summary>
public sealed record PickedImage(string? Path, byte[]? Bytes = null);

/// <summary>
/// The player's picture gallery. Implementations may answer from any thread and at any later
/// time; <see cref="ServiceSystem"/> hands the answers to the game on the main thread.
/// </summary>
public interface IImagePicker
{
    PermissionAnswer CheckPermission();

    /// <summary>Asks the player; <paramref name="answer"/> receives Granted, ShouldAsk (dismissed) or Denied.</summary>
    void RequestPermission(Action<PermissionAnswer> answer);

    /// <summary>Shows the picker; <paramref name="result"/> receives the picture, or null when the player backs out.</summary>
    void Pick(string title, string mimeFilter, Action<PickedImage?> result);
}

/// <summary>No gallery (headless): reading is allowed, but the player always backs out.</summary>
public sealed class NoImagePicker : IImagePicker
{
    public PermissionAnswer CheckPermission() => PermissionAnswer.Granted;
    public void RequestPermission(Action<PermissionAnswer> answer) => answer(PermissionAnswer.Granted);
    public void Pick(string title, string mimeFilter, Action<PickedImage?> result) => result(null);
}

/// <summary>A gallery with scripted answers, for tests.</summary>
public sealed class ScriptedImagePicker : IImagePicker
{
    private readonly List<(string title, string filter)> _picks = new();

    /// <summary>What <see cref="CheckPermission"/> answers.</summary>
    public PermissionAnswer Permission { get; set; } = PermissionAnswer.Granted;

    /// <summary>What the player answers when asked; a Granted answer also becomes <see cref="Permission"/>.</summary>
    public PermissionAnswer AnswerWhenAsked { get; set; } = PermissionAnswer.Granted;

    /// <summary>What the next pick returns (null = the player backs out).</summary>
    public PickedImage? NextPick { get; set; }

    public int PermissionRequests { get; private set; }
    public IReadOnlyList<(string title, string filter)> Picks => _picks;

    public PermissionAnswer CheckPermission() => Permission;

    public void RequestPermission(Action<PermissionAnswer> answer)
    {
        PermissionRequests++;
        if (AnswerWhenAsked == PermissionAnswer.Granted) Permission = PermissionAnswer.Granted;
        answer(AnswerWhenAsked);
    }

    public void Pick(string title, string mimeFilter, Action<PickedImage?> result)
    {
        _picks.Add((title, mimeFilter));
        result(NextPick);
    }
}
