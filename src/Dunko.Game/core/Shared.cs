using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The static names of the shared instances (<c>Controller.instance</c> and the others) over the
/// current scene's registry (<see cref="Scene.Current"/>): code of one scene sees that scene's
/// instances, on whatever thread or after whatever await it runs, and none once it has ended.
/// </summary>
public static class Shared<T> where T : Behaviour
{
    /// <summary>
    /// The current scene's instance, or null. Setting one registers it in its own scene and makes
    /// that scene current; setting null takes the current scene's away.
    /// </summary>
    public static T? Instance
    {
        get => Scene.Current?.TryGet<T>();
        set
        {
            if (value == null)
            {
                Scene.Current?.Unregister<T>();
                return;
            }
            value.Scene.Register(value);
            value.Scene.MakeCurrent();
        }
    }

    /// <summary>
    /// Registers <paramref name="self"/> in its scene: it replaces any earlier instance, or, with
    /// <paramref name="keepFirst"/>, only when the scene has none yet. Returns whether it was
    /// registered. The registration ends with the scene.
    /// </summary>
    public static bool Register(T self, bool keepFirst = false)
    {
        ArgumentNullException.ThrowIfNull(self);
        var scene = self.Scene;
        if (keepFirst && scene.TryGet<T>() is { } first && first != self) return false;
        scene.Register(self);
        return true;
    }
}
