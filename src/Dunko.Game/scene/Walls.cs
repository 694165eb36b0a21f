using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Invisible walls just outside the view's left and right edges, so a hard fling bounces Dunko
/// (and the props) back into sight instead of losing him off-screen. They reach far up, so a
/// throw into the sky still comes down inside.
/// </summary>
public static class Walls
{
    public const float HalfWidth = 15.9f;
    private const float Height = 400f;

    public static void Build(Scene scene)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = scene.CreateObject(side < 0 ? "Left Wall" : "Right Wall");
            wall.Tag = Tags.NonS;
            wall.Transform.Position = new Vector3(side * (HalfWidth + 0.5f), Height / 2f - 5f, 0f);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector2(1f, Height);
            box.Friction = 0.2f;
        }
    }
}
