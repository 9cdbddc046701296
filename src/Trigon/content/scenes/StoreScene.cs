/*
 * Lays out a menu of two groups, ships and game modes, whose buttons call different methods of the
 * same handler type, shipsOrGs. The sign-in, unlock achievements and coin advert come from
 * ServicesSceneObjects, on a canvas of their own.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>"store": the store menu, to the ship store or the mode store.</summary>
public static class StoreScene
{
    public const string Name = "store";

    public static readonly Scene Scene = new(Name, Lay);

    private static void Lay(SceneLayout scene)
    {
        MenuLook.Backdrop(scene);
        MenuLook.Canvas(scene, "menu", c =>
        {
            MenuLook.Title(c, "STORE");
            MenuLook.Coins(c, 600, 40);
            MenuLook.Label(c, "blurb", "coins come from cleared levels and finished challenges", MenuLook.CenterX, 190, 24, MenuLook.Quiet);
            MenuLook.Image(c, "shipsart", "ship-sgray", MenuLook.CenterX, 300, 90, 90);
            MenuLook.Button<shipsOrGs>(c, "shipsbutton", "SHIPS", MenuLook.CenterX, 410, s => s.ships(), w: 480, h: 96, font: 42);
            MenuLook.Label(c, "shiphint", "four more ships to unlock", MenuLook.CenterX, 475, 24, MenuLook.Quiet)
                .With<showunlockshipstext>();
            // This group repeats the ships group 280 lower: picture 300 to 580, button 410 to 690,
            // hint 475 to 755.
            MenuLook.Image(c, "modesart", "triangle-mark", MenuLook.CenterX, 580, 80, 80);
            MenuLook.Button<shipsOrGs>(c, "modesbutton", "GAME MODES", MenuLook.CenterX, 690, s => s.gms(), w: 480, h: 96, font: 42);
            MenuLook.Label(c, "modehint", "endurance and the boss challenge wait here", MenuLook.CenterX, 755, 24, MenuLook.Quiet)
                .With<showunlockgms>();
            MenuLook.Back<backtotitle>(c, b => b.titlescreen());
        });
        // The button is 340 wide, so centred at 470 it spans 300 to 640 and leaves the left of its
        // row free.
        ServicesSceneObjects.AddToStore(scene, x: 470, y: 900);
    }
}
