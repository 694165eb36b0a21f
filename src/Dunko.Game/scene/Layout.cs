using System.Numerics;

namespace Dunko.Game;

/// <summary>
/// The world's layout and tuning shared by the builder and the controller. The floor's top is
/// y = 0; the game camera looks at x 0, y 3.5 and shows 10.5 units of height, so Dunko (1.95
/// tall) is about a fifth of the window and easy to grab.
/// </summary>
public static class Layout
{
    /// <summary>Normal gravity; the zero-gravity setting turns it off.</summary>
    public static readonly Vector2 Gravity = new(0f, -9.81f);

    public const float CameraY = 3.5f;
    public const float CameraZ = -10f;

    /// <summary>Half the view's height in world units.</summary>
    public const float CameraSize = 5.25f;

    /// <summary>The game camera stands this far along x from Dunko.</summary>
    public const float CameraOffsetX = -6f;

    public const float FloorWidth = 120f;
    public const float FloorDepth = 5f;
    public const float FloorBaseHeight = 1f;
}
