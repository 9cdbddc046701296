/*
 * Lays out the store page for game modes: two tiles, a hint, a back button and the unlock dialog.
 * A tile click records the choice in whichGameMode on "GMbuyerguide", and the dialog is given
 * ChosenMode to read that choice back.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>"gamemodestore": endurance and the boss challenge, their prices, the unlock dialog.</summary>
public static class ModeStoreScene
{
    public const string Name = "gamemodestore";

    public static readonly Scene Scene = new(Name, Lay);

    private static void Lay(SceneLayout scene)
    {
        MenuLook.Backdrop(scene);
        scene.Add("GMbuyerguide", o => o.With<whichGameMode>());
        MenuLook.Canvas(scene, "menu", c =>
        {
            MenuLook.Title(c, "MODE STORE", 100);
            MenuLook.Coins(c, 600, 40);
            // The tile's item comes by index and its handler by name, so the order of
            // StoreItems.Modes must match: entry 0 goes with chosend, entry 1 with chosebc.
            StoreShelfLayout.Tile<whichGameMode>(c, StoreItems.Modes[0], "triangle-mark", "endless waves, no last stage", 300, "GMbuyerguide", w => w.chosend());
            StoreShelfLayout.Tile<whichGameMode>(c, StoreItems.Modes[1], "diamond", "eight bosses against the clock", 420, "GMbuyerguide", w => w.chosebc());
            MenuLook.Label(c, "hint", "tap a mode to unlock it", MenuLook.CenterX, 158, 24, MenuLook.Quiet)
                .With<showunlockgms>();
            MenuLook.Back<backtostore>(c, b => b.storescreen());
        });
        StoreShelfLayout.Dialog<unlockGM>(scene, "unlocker", u => u.BuyShip(), ChosenMode, StoreItems.Modes);
        scene.Add("unlockedGMs", o => o.With<unlockedGMs>());
        scene.Add("unlocker", o => o.With<unlockGM>(u => u.nenough = StoreShelfLayout.NotEnough));
    }

    /// <summary>
    /// Looks the choice up afresh on each call. It gives -1 when there is no current world, no
    /// "GMbuyerguide" object or no whichGameMode on it.
    /// </summary>
    private static int ChosenMode() => World.Current?.Find("GMbuyerguide")?.GetComponent<whichGameMode>()?.wgm ?? -1;
}
