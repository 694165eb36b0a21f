using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>What a tool does with the touches.</summary>
public enum ItemType
{
    prefab = 0,
    grab = 1,
    onClickPrefab = 2,
    multigrab = 3,
    ScaleUp = 4,
    singleActivePrefab = 5,
}

/// <summary>One tool, in shop order.</summary>
public sealed class Item
{
    public string name = "";
    public ItemType itemType;
    /// <summary>The outline colour effect of the item's shop button.</summary>
    public UiOutline? image;
    public GameObject? priceTag;
    public int price;
    public bool payInQuibcoins;
    public Template? prefab;
    public bool UseFirstChildAsProp;
    public bool destroy;
    public float destroyTime;
    public GameObject? currentOnClickPrefab;
}

/// <summary>One map as the shop shows it.</summary>
public sealed class MapList
{
    public string mapname = "";
    public int price;
    public GameObject? mapMenu;
    public UiOutline? image;
    public GameObject? priceTag;
}

/// <summary>One skin as the shop shows it; <see cref="skin"/> builds a whole Dunko.</summary>
public sealed class SkinList
{
    public string skinname = "";
    public int price;
    public Template? skin;
    public GameObject? mapMenu;
    public UiOutline? image;
    public GameObject? priceTag;
    public bool customSkin;
}

/// <summary>A decoration placed with a map.</summary>
public sealed class BackgroundObject
{
    public Template? prefab;
    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;
}

/// <summary>One map's scenery.</summary>
public sealed class Backgrounds
{
    public Sprite? background;
    public Color floorCol = Color.White;
    public Sprite? floor;
    public bool floorFloat;
    public float backgroundwidth;
    public float backgroundheight;
    public float globalLight;
    public Template? lighting;
    public BackgroundObject[] backgroundObjects = Array.Empty<BackgroundObject>();
}
