using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The skins: the same ragdoll in other clothes. Entry 0 is owned on a first launch; the last one
/// wears the player's own picture on the body.
/// </summary>
public static class Skins
{
    private sealed record Entry(string Name, int Price, DunkoLook Look, bool Custom = false, bool Rainbow = false);

    private static DunkoLook Dressed(string shirt, string trousers, string? hair = null, string? shoes = null, string? skin = null) =>
        DunkoLook.Classic with
        {
            Shirt = Color.FromHex(shirt),
            Trousers = Color.FromHex(trousers),
            Hair = hair != null ? Color.FromHex(hair) : DunkoLook.Classic.Hair,
            Shoes = shoes != null ? Color.FromHex(shoes) : DunkoLook.Classic.Shoes,
            Skin = skin != null ? Color.FromHex(skin) : DunkoLook.Classic.Skin,
        };

    private static readonly Entry[] Table =
    {
        new("Dunko", 0, DunkoLook.Classic),
        new("Sporty", 1500, Dressed("#2f80ed", "#f2f2f2", shoes: "#e84a5f")),
        new("Gardener", 3000, Dressed("#6fb04a", "#8a5a32", hair: "#d9a441")),
        new("Night Owl", 5000, Dressed("#2b2d42", "#1b1b24", hair: "#101014", shoes: "#8d99ae")),
        new("Sunshine", 8000, Dressed("#ffd23f", "#3bceac", hair: "#ee4266")),
        new("Royal", 12000, Dressed("#7b2cbf", "#240046", hair: "#f5f3f4", shoes: "#ffb627")),
        new("Doctor", 15000, Dressed("#f4f7f6", "#2a9d8f", hair: "#6b4f3a", shoes: "#f4f7f6")),
        new("Firefighter", 20000, Dressed("#d62828", "#f7b801", hair: "#3d2b1f", shoes: "#222222")),
        new("Ninja", 25000, Dressed("#15151a", "#15151a", hair: "#15151a", shoes: "#3a3a44")),
        new("Alien", 30000, Dressed("#c0c0d0", "#5a5a72", hair: "#7ddf64", skin: "#9be38a")),
        new("Your Picture", 2000, DunkoLook.Classic, Custom: true),
        // New skins go at the end: a stored "skin" index and the saved unlocks count by position.
        new("Rainbow", 40000, Dressed("#ffffff", "#ffffff", hair: "#2b2d42", shoes: "#2b2d42"), Rainbow: true),
    };

    // Each template draws its art on its first spawn, so unused skins cost nothing at start-up.
    public static SkinList[] Create() =>
        Table.Select(t => new SkinList
        {
            skinname = t.Name,
            price = t.Price,
            skin = t.Custom ? CustomTemplate(DunkoTemplate.Create("Dunko", t.Look))
                : t.Rainbow ? RainbowTemplate(DunkoTemplate.Create("Dunko", t.Look))
                : DunkoTemplate.Create("Dunko", t.Look),
            customSkin = t.Custom,
        }).ToArray();

    /// <summary>Name of the body's first child, which carries the body's picture so a custom picture can take its place.</summary>
    public const string PictureCarrier = "Body Picture";

    /// <summary>
    /// The ragdoll with the body's picture moved onto the body's first child: the custom picture
    /// replaces it there (scaled to a fixed height) while the body's collider stays as it is.
    /// </summary>
    public static Template CustomTemplate(Template dressed) => new(dressed.Name, scene =>
    {
        var root = scene.Spawn(dressed);
        var body = root.GetComponent<Dunko>()?.body;
        var own = body?.GameObject.GetComponent<SpriteRenderer>();
        if (body == null || own == null) return root;
        var carrier = body.GameObject.CreateChild(PictureCarrier);
        carrier.Layer = body.GameObject.Layer;
        var sr = carrier.AddComponent<SpriteRenderer>();
        sr.Sprite = own.Sprite;
        sr.Color = own.Color;
        sr.SortingOrder = own.SortingOrder;
        sr.Size = own.Size;
        own.Shown = false;
        return root;
    });

    /// <summary>The parts whose clothes change colour on the rainbow skin: shirt and trousers.</summary>
    public static readonly string[] RainbowParts = ["Body", "UpperArmLeft", "UpperArmRight", "ThighLeft", "ThighRight"];

    /// <summary>Hue turns per second of the rainbow skin.</summary>
    public const float RainbowSpeed = 0.25f;

    /// <summary>The ragdoll in white clothes that go round the colour circle.</summary>
    public static Template RainbowTemplate(Template dressed) => new(dressed.Name, scene =>
    {
        var root = scene.Spawn(dressed);
        var cycle = root.AddComponent<RGBDunko>();
        cycle.colorType = RGBDunko.CType.sprite;
        cycle.transitionTime = RainbowSpeed;
        cycle.sprites = root.GetComponentsInChildren<SpriteRenderer>(includeHidden: true)
            .Where(sr => RainbowParts.Contains(sr.GameObject.Name)).ToArray();
        // A white start has no hue to move from: start at red.
        foreach (var sr in cycle.sprites) sr.Color = Color.FromHsv(0f, 1f, 1f);
        return root;
    });
}
