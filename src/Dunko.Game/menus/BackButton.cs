using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Marks the button that leaves its screen or dialog (a back, cancel or close button), so the
/// Escape key can press it like a finger would.
/// </summary>
public sealed class BackButton : Component
{
    /// <summary>Where two marked buttons are both in reach, the higher one goes first (the inner step back).</summary>
    public int priority;
}

/// <summary>The usual priorities: a dialog before the page under it, a page before the sidebar that holds it.</summary>
public static class BackPriority
{
    public const int Sidebar = 1;
    public const int Screen = 2;
    public const int Page = 3;
    public const int Dialog = 10;
}
