using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The tools in shop order. Entry 0 is owned on a first launch.</summary>
public static class Items
{
    private sealed record Row(string Name, ItemType Type, int Price, bool Coins, Func<Template>? Prefab,
        bool FirstChildAsProp = false, bool Destroy = false, float DestroyTime = 0f);

    // Prices: money unless Coins. A prefab's price is also what one placement costs in a level.
    private static readonly Row[] Rows =
    [
        new("Grab", ItemType.grab, 0, false, null),
        new("Two hands", ItemType.multigrab, 250, false, null),
        new("Grow", ItemType.ScaleUp, 800, false, null),
        new("Gravity well", ItemType.onClickPrefab, 15, true, Props.GravityWell),
        new("Crate", ItemType.prefab, 40, false, Props.Crate, Destroy: true, DestroyTime: 30f),
        new("Beans", ItemType.prefab, 120, false, Props.Bean, Destroy: true, DestroyTime: 15f),
        new("Jump pad", ItemType.prefab, 5, true, Props.JumpPad),
    ];

    public static Item[] Create() => Rows.Select(r => new Item
    {
        name = r.Name,
        itemType = r.Type,
        price = r.Price,
        payInQuibcoins = r.Coins,
        prefab = r.Prefab?.Invoke(),
        UseFirstChildAsProp = r.FirstChildAsProp,
        destroy = r.Destroy,
        destroyTime = r.DestroyTime,
    }).ToArray();
}
