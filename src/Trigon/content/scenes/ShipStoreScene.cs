/*
 * Lays out the screen for picking and unlocking a ship. A tile press calls its entry of Choose on
 * "BuyerGuide"; the dialog reads that object's wship through ChosenShip, and its UNLOCK button
 * calls BuyShip on "unlocker". Both are reached by name, so the strings must match.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>"shipstore": the four ships still to unlock, their prices, the unlock dialog.</summary>
public static class ShipStoreScene
{
    public const string Name = "shipstore";

    /// <summary>What each tile's button opens, in the order of <see cref="ShipType.ForSale"/>.</summary>
    private static readonly Action<whichshipbuyFun>[] Choose =
    {
        static w => w.chosesg(),
        static w => w.chosevs(),
        static w => w.chosesgm(),
        static w => w.chosevsm(),
    };

    public static readonly Scene Scene = new(Name, Lay);

    private static void Lay(SceneLayout scene)
    {
        MenuLook.Backdrop(scene);
        scene.Add("BuyerGuide", o => o.With<whichshipbuyFun>());
        MenuLook.Canvas(scene, "menu", c =>
        {
            MenuLook.Title(c, "SHIP STORE", 100);
            MenuLook.Coins(c, 600, 40);
            for (var i = 0; i < ShipType.ForSale.Length; i++)
            {
                // ForSale, StoreItems.Ships and Choose are matched by index, so a new ship needs
                // an entry at the same place in each. Four tiles are centred at 280, 395, 510 and
                // 625.
                var ship = ShipType.ForSale[i];
                StoreShelfLayout.Tile(c, StoreItems.Ships[i], ship.Sprite, ship.Lock!.Blurb, 280 + (i * 115), "BuyerGuide", Choose[i]);
            }
            MenuLook.Label(c, "hint", "tap a ship to unlock it", MenuLook.CenterX, 158, 24, MenuLook.Quiet)
                .With<showunlockshipstext>();
            MenuLook.Back<backtostore>(c, b => b.storescreen());
        });
        StoreShelfLayout.Dialog<unlockship>(scene, "unlocker", u => u.BuyShip(), ChosenShip, StoreItems.Ships);
        scene.Add("unlockedShips", o => o.With<unlockedShips>());
        scene.Add("unlocker", o => o.With<unlockship>(u => u.nenough = StoreShelfLayout.NotEnough));
    }

    /// <summary>
    /// Handed to the dialog as a delegate, so each call looks the guide up again; -1 when no world,
    /// object or component is found.
    /// </summary>
    private static int ChosenShip() => World.Current?.Find("BuyerGuide")?.GetComponent<whichshipbuyFun>()?.wship ?? -1;
}
