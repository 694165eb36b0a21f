using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The play field's invisible box (walls, ceiling, bed) and Dunko's off-view marker. The
/// <see cref="PlayField"/> on it moves the walls to the view's edges as the window changes shape.
/// </summary>
public static class Walls
{
    public static PlayField Build(Scene scene, Camera cam, Vector2 viewCentre)
    {
        var go = scene.CreateObject("Play Field");
        BoxCollider Side(string name)
        {
            var wall = go.CreateChild(name);
            wall.Tag = Tags.NonS; // the grow tool leaves the world alone
            var box = wall.AddComponent<BoxCollider>();
            box.Size = Vector2.One;
            box.Friction = 0.2f;
            return box;
        }
        var leftWall = Side("Left Wall");
        var rightWall = Side("Right Wall");
        var ceiling = Side("Ceiling");
        var bed = Side("Bed");
        bed.GameObject.Layer = Layers.Ground; // he stands on it in the sea
        bed.Friction = 0.8f;

        var marker = go.CreateChild("Dunko Marker");
        var sr = marker.AddComponent<SpriteRenderer>();
        sr.Sprite = MarkerSprite.Value;
        sr.SortingOrder = Art.Order.Marker;
        marker.Hide();

        var field = go.AddComponent<PlayField>();
        field.cam = cam;
        field.centre = viewCentre;
        field.leftWall = leftWall;
        field.rightWall = rightWall;
        field.ceiling = ceiling;
        field.bed = bed;
        field.marker = marker;
        field.Fit();
        return field;
    }

    private static readonly Lazy<Sprite> MarkerSprite = new(DrawMarker);

    // A round badge with an arrow pointing up, its tip on the badge's edge.
    private static Sprite DrawMarker()
    {
        const int s = 96;
        const float ppu = 140f;
        return Art.Later(s, s, "dunko-marker", t =>
        {
            var c = new Vector2(s / 2f, s / 2f);
            Art.SoftShadow(t, c + new Vector2(0, 4), new Vector2(40, 40), 0.3f);
            t.FillCircle(c, 40f, Palette.Ink);
            t.FillCircle(c, 35f, Palette.Accent);
            var arrow = new[]
            {
                c + new Vector2(0, -30), c + new Vector2(22, -4), c + new Vector2(9, -4), c + new Vector2(9, 24),
                c + new Vector2(-9, 24), c + new Vector2(-9, -4), c + new Vector2(-22, -4),
            };
            t.FillPolygon(arrow, Color.White);
        }).ToSprite(ppu);
    }
}
