using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The slot behind one kind of shared instance (<c>Controller.instance</c> and the others).
/// A scene runs on one thread from its creation to its end, so the slot is kept per thread:
/// each scene sees its own instances, and scenes on other threads (parallel tests) never meet.
/// Code off the scene's thread (HTTP completions, file writers) sees no instance at all.
/// </summary>
public static class Shared<T> where T : Behaviour
{
    [ThreadStatic] private static T? current;

    /// <summary>The registered instance; none once its scene has ended.</summary>
    public static T? Instance
    {
        get => current is { } c && !c.Scene.IsEnded ? c : null;
        set => current = value;
    }

    /// <summary>
    /// Registers <paramref name="self"/>: it replaces any earlier instance, or, with
    /// <paramref name="keepFirst"/>, only when no live instance is registered yet. Returns whether
    /// it was registered. The slot is cleared when the instance's scene ends.
    /// </summary>
    public static bool Register(T self, bool keepFirst = false)
    {
        if (keepFirst && Instance is { } first && first != self) return false;
        current = self;
        self.Scene.Ended += () => { if (current == self) current = null; };
        return true;
    }
}
