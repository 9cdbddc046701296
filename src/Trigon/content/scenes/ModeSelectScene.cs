/*
 * Builds the mode select screen as a scene whose layout callback, Lay, adds the backdrop, one menu
 * canvas and two helper objects. Lay calls Mode once per choice, passing a vertical position from
 * Row and a callback that makes the button there. Mode runs that callback, puts a description line
 * under the button and, when given a price, adds a lock panel over it. The description line comes
 * back to Lay, so a component can be chained onto it.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>"gamemodeSelect": campaign, the daily run, boss challenge, endurance and the halo challenge; locked modes carry a padlock; the difficulty beside BACK.</summary>
public static class ModeSelectScene
{
    public const string Name = "gamemodeSelect";

    public static readonly Scene Scene = new(Name, Lay);

    private static void Lay(SceneLayout scene)
    {
        MenuLook.Backdrop(scene);
        scene.Add("resetStructs", o => o.With<resetStructs>());
        MenuLook.Canvas(scene, "menu", c =>
        {
            MenuLook.Title(c, "SELECT MODE");
            MenuLook.Coins(c, 600, 40);
            // Five choices a step apart, each with its line under it, between the title and the lock hint.
            Mode(c, "campaign", "CAMPAIGN", "eight levels, one ship", Row(0), y => MenuLook.Button<GameMode>(c, "campaign", "CAMPAIGN", MenuLook.CenterX, y, m => m.hist(), w: ButtonW, h: ButtonH, font: 38), null);
            // The description starts empty, and DailyBlurb is attached to that line rather than to
            // the button, because Mode returns the line.
            Mode(c, "daily", "DAILY", "", Row(1), y => MenuLook.Button<GameMode>(c, "daily", "DAILY", MenuLook.CenterX, y, m => m.daily(), w: ButtonW, h: ButtonH, font: 38), null)
                .With<DailyBlurb>();
            // The price is read from the store's mode list, so a change there shows here too; the
            // invariant culture keeps its format the same on every machine.
            Mode(c, "bosschall", "BOSS CHALLENGE", "eight bosses against the clock", Row(2), y => MenuLook.Button<GameMode>(c, "bosschall", "BOSS CHALLENGE", MenuLook.CenterX, y, m => m.bossch(), w: ButtonW, h: ButtonH, font: 38), StoreItems.PriceOf(StoreItems.Modes, "bosschall").ToString(System.Globalization.CultureInfo.InvariantCulture));
            Mode(c, "endurance", "ENDURANCE", "endless waves until the last life", Row(3), y => MenuLook.Button<GameMode>(c, "endurance", "ENDURANCE", MenuLook.CenterX, y, m => m.endur(), w: ButtonW, h: ButtonH, font: 38), StoreItems.PriceOf(StoreItems.Modes, "endurance").ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Assembled by hand because one press makes two calls, Halo and then SelectShip, on
            // the startChallenge component beside the button.
            Mode(c, "halo", "HALO CHALLENGE", "ring after ring of halos", Row(4), y => MenuLook.Make(c, "halo", h => h
                .With<Button>(btn =>
                {
                    btn.Text = "HALO CHALLENGE";
                    btn.Center = new(MenuLook.CenterX, y);
                    btn.Size = new(ButtonW, ButtonH);
                    btn.FontSize = 38;
                })
                .With<startChallenge>()
                .With<ClickTo<startChallenge>>(k => k.Call = s =>
                {
                    s.Halo();
                    s.SelectShip();
                })), null);
            MenuLook.Label(c, "lockhint", "unlock modes with coins in the STORE", MenuLook.CenterX, 830, 26, MenuLook.Quiet)
                .With<showunlockgms>()
                .With<LockedHint>(h => h.LockedColor = BasicArt.Amber);
            MenuLook.Back<backtotitle>(c, b => b.titlescreen());
            MenuLook.Button<DifficultyButton>(c, "difficulty", "", 470, 900, d => d.Cycle(), w: 420, h: 70, font: 30);
        });
        scene.Add("availablegamemodes", o => o.With<availablegamemodes>());
    }

    /// <summary>
    /// A button reaches 40 below its row and the next begins 82 below it, leaving a gap of 42 for
    /// the description centred at 56.
    /// </summary>
    private const float FirstY = 232, Step = 122, ButtonW = 520, ButtonH = 80;

    /// <summary>
    /// Counts from zero: Row(0) is 232 and Row(4) is 232 + 4 * 122 = 720.
    /// </summary>
    private static float Row(int i) => FirstY + (i * Step);

    /// <summary>A mode's button, its line under it (returned), and for a mode bought in the store the panel shown while it is locked.</summary>
    private static SceneObject Mode(SceneObject c, string name, string title, string blurb, float y, Func<float, SceneObject> button, string? price)
    {
        button(y);
        var line = MenuLook.Label(c, name + "blurb", blurb, MenuLook.CenterX, y + 56, 22, MenuLook.Quiet);
        // A null price means the mode gets no lock panel at all.
        if (price is null)
        {
            return line;
        }
        // Shown instead of the button while the mode is locked.
        MenuLook.Make(c, name + "lock", l =>
        {
            // Same centre and size as the button, so it covers it exactly; the icon and labels
            // take higher orders to draw over the panel.
            MenuLook.Panel(l, "lockpanel", MenuLook.CenterX, y, ButtonW, ButtonH, order: 1);
            MenuLook.Image(l, "lockicon", "lock", MenuLook.CenterX - 210, y, 44, 44, order: 4);
            MenuLook.Label(l, "lockname", title, MenuLook.CenterX + 10, y - 13, 32, MenuLook.Quiet, 400, order: 3);
            MenuLook.Label(l, "locktext", "LOCKED  -  " + price + " coins", MenuLook.CenterX + 10, y + 20, 21, BasicArt.Amber, 400, order: 3);
        });
        return line;
    }
}
