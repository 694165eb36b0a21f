/*
 * Supplies the game's map data as two one-element lists, the look of the background and the map's
 * name, plus a fixed centre point for the background.
 */
using Dunko.Platform;

namespace Dunko.Game;

// Local stand-in until the art branch merges: one plain map.
public static class Maps
{
    public static readonly System.Numerics.Vector3 BackgroundCenter = new(0f, 6f, 0f);

    /// <summary>
    /// Each call draws new textures and builds new sprites, so a caller keeps the result instead of
    /// calling again.
    /// </summary>
    public static Backgrounds[] CreateBackgrounds()
    {
        var sky = new Texture(2, 32, name: "seam-sky");
        sky.VerticalGradient(Color.FromHex("#7fb2ea"), Color.FromHex("#e8f1fb"));
        var ground = new Texture(2, 2, name: "seam-floor");
        ground.Clear(Color.White);
        return
        [
            new Backgrounds
            {
                // At one pixel per unit the 2 by 32 sky texture makes a sprite 2 units wide and 32
                // high.
                background = new Sprite(sky, pixelsPerUnit: 1),
                floor = new Sprite(ground, pixelsPerUnit: 1),
                floorCol = Color.FromHex("#6bb35a"),
                backgroundwidth = 40f,
                backgroundheight = 22f,
                globalLight = 1f,
                lighting = new Template("Light", s => s.CreateObject("Light")),
            },
        ];
    }

    public static MapList[] CreateMapList() => [new MapList { mapname = "Park" }];
}
