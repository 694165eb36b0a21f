using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Removes its object once it has left the playing field for good (off the sides, under the floor, into space).</summary>
public sealed class StayInField : Behaviour
{
    public const float HalfWidth = 70f, Bottom = -30f, Top = 500f;

    protected override void Update()
    {
        var p = Transform.Position2D;
        if (p.X < -HalfWidth || p.X > HalfWidth || p.Y < Bottom || p.Y > Top || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
            Remove(GameObject);
    }
}
