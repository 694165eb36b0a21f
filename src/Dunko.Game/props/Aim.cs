using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Keeps an aimer's hold on Dunko's body across a Dunko reset.</summary>
internal static class Aim
{
    /// <summary>The given body while it lives, else the current Dunko's.</summary>
    public static Transform? Follow(Transform? dunko) =>
        dunko != null && dunko.GameObject.IsAlive ? dunko : Controller.instance?.dunko ?? dunko;
}
