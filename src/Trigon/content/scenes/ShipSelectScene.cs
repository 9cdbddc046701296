using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// "shipSelect": the five ships as they look in play, with their starting statistics; a locked
/// ship is dimmed under a padlock and its price, and its button takes no presses (the focus still
/// reaches it, and the hint line says what unlocks it).
/// </summary>
public static class ShipSelectScene
{
    public const string Name = "shipSelect";

    /// <summary>Each ship's button, picture, handler, ship type (for its starting figures) and guns.</summary>
    public static readonly (string Button, string Sprite, string Title, Action<shipChooser> Choose, string Type, int Guns)[] Ships =
        ShipType.OnShelf.Select(t => (t.SelectButton, t.Sprite, t.Title, (Action<shipChooser>)(s => s.Choose(t)), t.ObjectName, t.Guns)).ToArray();

    public static readonly Scene Scene = new(Name, Lay);

    private static void Lay(SceneLayout scene)
    {
        MenuLook.Backdrop(scene);
        MenuLook.Canvas(scene, "menu", c =>
        {
            MenuLook.Title(c, "SELECT SHIP", 100);
            MenuLook.Coins(c, 600, 40);
            for (var i = 0; i < Ships.Length; i++)
            {
                Tile(c, i, 228 + (i * 126));
            }
            MenuLook.Label(c, "lockhint", "unlock ships with coins in the STORE", MenuLook.CenterX, 842, 24, MenuLook.Quiet)
                .With<showunlockshipstext>()
                .With<LockedHint>(h => h.LockedColor = BasicArt.Amber);
            MenuLook.Back<backtogmselect>(c, b => b.storescreen());
            MenuLook.Label(c, "loading", "LOADING...", 500, 900, 34, BasicArt.Amber, 300);
        });
        scene.Add("shipChooser", o => o.With<shipChooser>());
        scene.Add("availableShips", o => o.With<availableShips>());
    }

    private static void Tile(SceneObject c, int i, float y)
    {
        var ship = Ships[i];
        var start = ShipType.OnShelf[i]; // the figures a run starts with
        var price = start.Lock?.Price ?? 0;
        MenuLook.ButtonTo<shipChooser>(c, ship.Button, "", MenuLook.CenterX, y, "shipChooser", ship.Choose, w: 640, h: 116);
        MenuLook.Image(c, ship.Button + "art", ship.Sprite, 110, y, 84, 84, order: 3);
        MenuLook.Label(c, ship.Button + "name", ship.Title, 430, y - 26, 34, MenuLook.Text, 480, TextAlign.Left);
        var stats = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"HEALTH {start.Health}   LIVES {start.Lives}   GUNS {ship.Guns}\nSPEED {start.Speed * 100:0.#}   FIRE {start.ShootFreq:0.0#} s   DAMAGE {start.Damage:0.0#}");
        MenuLook.Label(c, ship.Button + "stats", stats, 430, y + 22, 21, MenuLook.Quiet, 480, TextAlign.Left);
        if (price == 0)
        {
            return;
        }
        // Over the tile while the ship is locked: a veil, the padlock and where to get it.
        MenuLook.Make(c, ship.Button + "lock", l =>
        {
            MenuLook.Image(l, "veil", "veil", MenuLook.CenterX, y, 640, 116, new Rgba(0.01f, 0.01f, 0.04f, 0.66f), order: 5);
            MenuLook.Image(l, "lockicon", "lock", 622, y - 22, 44, 44, order: 6);
            MenuLook.Label(l, "locktext", "LOCKED", 622, y + 16, 20, BasicArt.Amber, 120, order: 6);
            MenuLook.Label(l, "lockprice", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{price} coins"), 622, y + 40, 18, BasicArt.Amber, 120, order: 6);
        });
    }
}
