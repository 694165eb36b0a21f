namespace Dunko.Platform;

/// <summary>
/// The player's display settings as a window host follows them, read every frame. The game keeps
/// them wherever it keeps its settings; a scene that sets none gets <see cref="DisplaySettings.Default"/>.
/// </summary>
public interface IDisplaySettings
{
    /// <summary>
    /// Frames per second: <see cref="DisplaySettings.FollowDisplay"/> (vsync),
    /// <see cref="DisplaySettings.Unlimited"/>, or a cap from <see cref="DisplaySettings.MinCap"/>
    /// to <see cref="DisplaySettings.MaxCap"/>.
    /// </summary>
    int FrameRate { get; }

    /// <summary>Full screen rather than a window; the host writes it back while it confirms a switch.</summary>
    bool FullScreen { get; set; }

    /// <summary>Writes the settings to disk now.</summary>
    void Save();
}

/// <summary>The frame-rate values every host and game agree on.</summary>
public static class DisplaySettings
{
    public const int FollowDisplay = 0;
    public const int Unlimited = -1;
    public const int MinCap = 15;
    public const int MaxCap = 1000;

    /// <summary>Following the display, in a window, stored nowhere.</summary>
    public static IDisplaySettings Default => new Unstored();

    private sealed class Unstored : IDisplaySettings
    {
        public int FrameRate => FollowDisplay;
        public bool FullScreen { get; set; }
        public void Save() { }
    }
}
