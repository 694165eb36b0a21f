/*
 * Holds the shop's price list as one fixed table and turns it into the Item objects the game works
 * with. A row's place in the table is its shop index, so the constants in ItemIndex hold only
 * while the table keeps its order: index 0 is "Grab" and index 9 is "Pistol". Levels look their
 * start item up by name instead, so moving a row leaves them intact, while renaming "Crate" or
 * "Beans" makes the level build throw.
 */
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Shop indexes that other code names.</summary>
public static class ItemIndex
{
    /// <summary>
    /// Must match the position of the "Grab" row; a row inserted above it would make this index
    /// point at another tool.
    /// </summary>
    public const int Grab = 0;
    /// <summary>The tenth tool, the one achievement 4 asks for.</summary>
    public const int Tenth = 9;
}

/// <summary>The tools in shop order. Entry 0 is owned on a first launch.</summary>
public static class Items
{
    /// <summary>
    /// Prefab holds a factory rather than a template, so setting up the table builds nothing; it is
    /// null for the tools that spawn nothing. Coins switches the price from money to coins: the
    /// jump pad costs 5 coins, the crate 40 money. Rows that leave out Destroy and DestroyTime get
    /// false and 0.
    /// </summary>
    private sealed record Row(string Name, ItemType Type, int Price, bool Coins, Func<Template>? Prefab,
        bool FirstChildAsProp = false, bool Destroy = false, float DestroyTime = 0f);

    // Prices: money unless Coins. A prefab's price is also what one placement costs in a level.
    // Cheap throwables first, then the toys that act by themselves, the guns, and last the
    // rocket launcher and the creatures.
    private static readonly Row[] Rows =
    [
        new("Grab", ItemType.grab, 0, false, null),
        new("Crate", ItemType.prefab, 40, false, Props.Crate, Destroy: true, DestroyTime: 30f),
        new("Jump pad", ItemType.prefab, 5, true, Props.JumpPad),
        new("Beans", ItemType.prefab, 120, false, Props.Bean, Destroy: true, DestroyTime: 15f),
        new("Banana", ItemType.prefab, 150, false, SmallProps.Banana, Destroy: true, DestroyTime: 15f),
        new(Ball.ToolName, ItemType.singleActivePrefab, 180, false, SmallProps.Ball, Destroy: true, DestroyTime: 60f),
        new("Two hands", ItemType.multigrab, 250, false, null),
        new("Bomb", ItemType.prefab, 300, false, Arsenal.Bomb),
        new("Apple juice", ItemType.prefab, 400, false, SmallProps.AppleJuice, Destroy: true, DestroyTime: 20f),
        new("Pistol", ItemType.prefab, 500, false, Arsenal.Pistol, Destroy: true, DestroyTime: 30f),
        new("Jelly car", ItemType.prefab, 750, false, SmallProps.JellyCar, Destroy: true, DestroyTime: 40f),
        new("Grow", ItemType.ScaleUp, 800, false, null),
        new("Apple milk", ItemType.prefab, 900, false, SmallProps.AppleMilk, Destroy: true, DestroyTime: 8f),
        new("Orange milk", ItemType.prefab, 900, false, SmallProps.OrangeMilk, Destroy: true, DestroyTime: 8f),
        new("Tree", ItemType.prefab, 1000, false, SmallProps.Tree, Destroy: true, DestroyTime: 45f),
        new("Katana", ItemType.prefab, 1200, false, SmallProps.Katana, Destroy: true, DestroyTime: 20f),
        new("Crab", ItemType.prefab, 1500, false, SmallProps.Crab, Destroy: true, DestroyTime: 40f),
        new("Dynamite", ItemType.prefab, 1800, false, Arsenal.Dynamite),
        new("Smoke bomb", ItemType.prefab, 2000, false, Arsenal.SmokeBomb),
        new("Shotgun", ItemType.prefab, 2500, false, Arsenal.Shotgun, Destroy: true, DestroyTime: 30f),
        new("Double barrel", ItemType.prefab, 3500, false, Arsenal.DoubleBarrel, Destroy: true, DestroyTime: 30f),
        new("Bouncer", ItemType.prefab, 4500, false, Arsenal.BounceGun, Destroy: true, DestroyTime: 30f),
        new("Gravity well", ItemType.onClickPrefab, 15, true, Props.GravityWell),
        new("Rocket launcher", ItemType.prefab, 8000, false, Arsenal.RocketLauncher, Destroy: true, DestroyTime: 30f),
        new("Tree guy", ItemType.prefab, 10000, false, Creatures.TreeGuy, Destroy: true, DestroyTime: 60f),
        new("Kaboom", ItemType.prefab, 12000, false, Creatures.ExplosiveDunko, Destroy: true, DestroyTime: 60f),
        new("Pelgrum robot", ItemType.prefab, 40, true, Creatures.PelgrumRobot, Destroy: true, DestroyTime: 60f),
        new("Willy", ItemType.prefab, 60, true, Creatures.Willy, Destroy: true, DestroyTime: 60f),
    ];

    /// <summary>
    /// Runs each row's factory once per call and returns a new array of new items in table order,
    /// so array index and shop index agree. A row without a factory gets a null prefab, which
    /// ItemPictures.For takes as the sign to draw an icon.
    /// </summary>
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
