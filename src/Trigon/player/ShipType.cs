namespace Trigon;

/// <summary>
/// One ship type, with everything the game knows of it in one row: the name a player picks it by
/// (its <see cref="shipChooser"/> flag and the <c>--ship</c> name), the name its object takes in
/// play, its template's index in the spawner's list, its place on the select screen, its starting
/// figures, whether it carries the two side guns, and for a ship that has to be bought, its place
/// in the store. The named members elsewhere (<see cref="iamTriangle.initme"/>'s figures,
/// <see cref="playerHealth.FullHealth"/>, <see cref="shipSpawner.Types"/>, the select rows,
/// <see cref="StoreItems.Ships"/>, the <c>--ship</c> names) are read from <see cref="All"/>.
/// </summary>
public sealed record ShipType(
    string Choice,
    string ObjectName,
    int TemplateIndex,
    int Shelf,
    string Title,
    string SelectButton,
    float Health,
    int Lives,
    float Speed,
    float BulletSpeed,
    float ShootFreq,
    float Damage,
    bool SideGuns,
    ShipType.Flag Chosen,
    ShipLock? Lock)
{
    /// <summary>One of the game's static flags, to read and to set.</summary>
    public delegate ref bool Flag();

    public static readonly ShipType Triangle = new("triangle", "triangle", 0, 0, "TRIANGLE", "triangle",
        3, 3, 0.08f, 0.05f, 1f, 1f, SideGuns: false, static () => ref shipChooser.triangle, Lock: null);

    public static readonly ShipType VShape = new("vshape", "vshapep", 1, 2, "V-SHIP", "vshape",
        5, 3, 0.065f, 0.07f, 0.9f, 0.45f, SideGuns: true, static () => ref shipChooser.vshape,
        new ShipLock(40, "vshapeu", "4vs", "three guns, 5 health", static () => ref shipstruct.vs));

    public static readonly ShipType SGray = new("sgray", "sgrayp", 2, 1, "STINGRAY", "stinggray",
        4, 3, 0.09f, 0.05f, 0.9f, 1f, SideGuns: false, static () => ref shipChooser.sgray,
        new ShipLock(30, "stinggrayu", "3sg", "quick, 4 health", static () => ref shipstruct.sg));

    public static readonly ShipType VShapeMod = new("vshapemod", "vshapemp", 4, 4, "MOD V-SHIP", "vshapemod",
        5, 4, 0.065f, 0.07f, 0.9f, 0.45f, SideGuns: true, static () => ref shipChooser.vshapemod,
        new ShipLock(45, "vshapemodu", "4vsm", "three guns, 4 lives", static () => ref shipstruct.vsm));

    public static readonly ShipType SGrayMod = new("sgraymod", "sgraymp", 3, 3, "MOD STINGRAY", "sgraymod",
        4, 4, 0.095f, 0.05f, 0.9f, 1f, SideGuns: false, static () => ref shipChooser.sgraymod,
        new ShipLock(35, "sgraymodu", "3sgm", "the quickest, 4 lives", static () => ref shipstruct.sgm));

    /// <summary>Every type, in the order the game's records list their flags.</summary>
    public static readonly ShipType[] All = { Triangle, VShape, SGray, VShapeMod, SGrayMod };

    /// <summary>As the select screen shows them, top to bottom.</summary>
    public static readonly ShipType[] OnShelf = All.OrderBy(t => t.Shelf).ToArray();

    /// <summary>The ships to buy, as the store shows them (the select screen's order without the free ship).</summary>
    public static readonly ShipType[] ForSale = OnShelf.Where(t => t.Lock is not null).ToArray();

    /// <summary>The picture of the ship, in play and in the menus.</summary>
    public string Sprite { get; } = "ship-" + Choice;

    /// <summary>The main gun, and the side guns where it has them.</summary>
    public int Guns => SideGuns ? 3 : 1;

    /// <summary>The type whose object in play bears this name, or null.</summary>
    public static ShipType? ByObjectName(string objectName)
    {
        foreach (var t in All)
        {
            if (t.ObjectName == objectName)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The type a player picks by this name, or null.</summary>
    public static ShipType? ByChoice(string choice) => Array.Find(All, t => t.Choice == choice);

    /// <summary>Sets this type's flag and clears the other four.</summary>
    public void Choose()
    {
        foreach (var t in All)
        {
            t.Chosen() = ReferenceEquals(t, this);
        }
    }
}

/// <summary>A ship to buy: its price, its tile's button and price label in the store, the line under its name there, and its unlock flag.</summary>
public sealed record ShipLock(int Price, string StoreButton, string PriceLabel, string Blurb, ShipType.Flag Unlocked);
