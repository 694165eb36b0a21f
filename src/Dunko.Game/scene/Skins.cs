using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The skins: the same ragdoll in other clothes. Entry 0 is owned on a first launch.</summary>
public static class Skins
{
    private static readonly (string Name, int Price, DunkoLook Look)[] Table =
    {
        ("Dunko", 0, DunkoLook.Classic),
        ("Sporty", 1500, DunkoLook.Classic with
        {
            Shirt = Color.FromHex("#2f80ed"), Trousers = Color.FromHex("#f2f2f2"), Shoes = Color.FromHex("#e84a5f"),
        }),
        ("Gardener", 3000, DunkoLook.Classic with
        {
            Shirt = Color.FromHex("#6fb04a"), Trousers = Color.FromHex("#8a5a32"), Hair = Color.FromHex("#d9a441"),
        }),
        ("Night Owl", 5000, DunkoLook.Classic with
        {
            Shirt = Color.FromHex("#2b2d42"), Trousers = Color.FromHex("#1b1b24"), Hair = Color.FromHex("#101014"),
            Shoes = Color.FromHex("#8d99ae"),
        }),
        ("Sunshine", 8000, DunkoLook.Classic with
        {
            Shirt = Color.FromHex("#ffd23f"), Trousers = Color.FromHex("#3bceac"), Hair = Color.FromHex("#ee4266"),
        }),
        ("Royal", 12000, DunkoLook.Classic with
        {
            Shirt = Color.FromHex("#7b2cbf"), Trousers = Color.FromHex("#240046"), Hair = Color.FromHex("#f5f3f4"),
            Shoes = Color.FromHex("#ffb627"),
        }),
    };

    // Each template draws its art on its first spawn, so unused skins cost nothing at start-up.
    public static SkinList[] Create() =>
        Table.Select(t => new SkinList { skinname = t.Name, price = t.Price, skin = DunkoTemplate.Create("Dunko", t.Look) })
            .ToArray();
}
