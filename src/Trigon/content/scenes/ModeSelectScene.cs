using Trigon.Platform;

namespace Trigon.Content;

/// <summary>"gamemodeSelect": campaign, boss challenge, endurance and the halo challenge; locked modes carry a padlock; the difficulty beside BACK.</summary>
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
            Mode(c, "campaign", "CAMPAIGN", "eight levels, one ship", 260, b => MenuLook.Button<GameMode>(c, "campaign", "CAMPAIGN", MenuLook.CenterX, 260, m => m.hist(), w: 520, h: 96, font: 40), null);
            Mode(c, "bosschall", "BOSS CHALLENGE", "eight bosses against the clock", 410, b => MenuLook.Button<GameMode>(c, "bosschall", "BOSS CHALLENGE", MenuLook.CenterX, 410, m => m.bossch(), w: 520, h: 96, font: 40), StoreItems.PriceOf(StoreItems.Modes, "bosschall").ToString(System.Globalization.CultureInfo.InvariantCulture));
            Mode(c, "endurance", "ENDURANCE", "endless waves until the last life", 560, b => MenuLook.Button<GameMode>(c, "endurance", "ENDURANCE", MenuLook.CenterX, 560, m => m.endur(), w: 520, h: 96, font: 40), StoreItems.PriceOf(StoreItems.Modes, "endurance").ToString(System.Globalization.CultureInfo.InvariantCulture));
            Mode(c, "halo", "HALO CHALLENGE", "ring after ring of halos", 710, b => MenuLook.Make(c, "halo", h => h
                .With<Button>(btn =>
                {
                    btn.Text = "HALO CHALLENGE";
                    btn.Center = new(MenuLook.CenterX, 710);
                    btn.Size = new(520, 96);
                    btn.FontSize = 40;
                })
                .With<startChallenge>()
                .With<ClickTo<startChallenge>>(k => k.Call = s =>
                {
                    s.Halo();
                    s.SelectShip();
                })), null);
            MenuLook.Label(c, "lockhint", "unlock modes with coins in the STORE", MenuLook.CenterX, 820, 26, MenuLook.Quiet)
                .With<showunlockgms>()
                .With<LockedHint>(h => h.LockedColor = BasicArt.Amber);
            MenuLook.Back<backtotitle>(c, b => b.titlescreen());
            MenuLook.Button<DifficultyButton>(c, "difficulty", "", 470, 900, d => d.Cycle(), w: 420, h: 70, font: 30);
        });
        scene.Add("availablegamemodes", o => o.With<availablegamemodes>());
    }

    private static void Mode(SceneObject c, string name, string title, string blurb, float y, Func<SceneObject, SceneObject> button, string? price)
    {
        button(c);
        MenuLook.Label(c, name + "blurb", blurb, MenuLook.CenterX, y + 66, 24, MenuLook.Quiet);
        if (price is null)
        {
            return;
        }
        // Shown instead of the button while the mode is locked.
        MenuLook.Make(c, name + "lock", l =>
        {
            MenuLook.Panel(l, "lockpanel", MenuLook.CenterX, y, 520, 96, order: 1);
            MenuLook.Image(l, "lockicon", "lock", MenuLook.CenterX - 210, y, 44, 44, order: 4);
            MenuLook.Label(l, "lockname", title, MenuLook.CenterX + 10, y - 14, 34, MenuLook.Quiet, 400, order: 3);
            MenuLook.Label(l, "locktext", "LOCKED  -  " + price + " coins", MenuLook.CenterX + 10, y + 22, 22, BasicArt.Amber, 400, order: 3);
        });
    }
}
