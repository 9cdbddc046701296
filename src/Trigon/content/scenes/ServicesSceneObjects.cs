using Trigon.Services;

namespace Trigon.Content;

/// <summary>
/// The game-services and advert pieces of the menu screens, for the scenes to add with one call:
/// the sign-in object "INLOGGER", the flag-achievement reporters, the achievements and leaderboards
/// buttons, the high-score view, the advert buttons and the pilot's name.
/// </summary>
public static class ServicesSceneObjects
{
    /// <summary>The title: sign-in, the flag achievements, the two services buttons, the best score and time, and a supporter's advert.</summary>
    public static void AddToTitle(SceneLayout scene, float buttonsY = 770, float scoresY = 560)
    {
        AddSignIn(scene);
        scene.Add("flagAchievements", o => o.With<achieveGMs>().With<achieveShips>().With<fullgame>());
        scene.Add("servicesButtons", o =>
        {
            achsLeads? handlers = null;
            o.With<Canvas>(MenuCanvas)
                .With<achsLeads>(c => handlers = c)
                .Child("achievements", b => b.With<Button>(btn =>
                {
                    Look(btn, "ACHIEVEMENTS", 200, buttonsY, 300, 70, 26);
                    btn.OnClick.Add(() => handlers!.Achs());
                }))
                .Child("leaderboards", b => b.With<Button>(btn =>
                {
                    Look(btn, "LEADERBOARDS", 520, buttonsY, 300, 70, 26);
                    btn.OnClick.Add(() => handlers!.Leads());
                }));
        });
        HighScoreView.AddTo(scene, scoresY);
        scene.Add("supportAdvert", o =>
        {
            addbehav? advert = null;
            // Pointer only: at the very top it would take the first focus away from START.
            o.With<Canvas>()
                .With<addbehav>(c => advert = c)
                .Child("support", b => b.With<Button>(btn =>
                {
                    Look(btn, "SUPPORT US", 610, 40, 180, 48, 18);
                    btn.OnClick.Add(() => advert!.showStoreAd());
                }));
        });
    }

    /// <summary>A store screen: sign-in, the unlock achievements, and the "watch for a coin" button.</summary>
    public static void AddToStore(SceneLayout scene, float x = 360, float y = 900)
    {
        AddSignIn(scene);
        scene.Add("flagAchievements", o => o.With<achieveGMs>().With<achieveShips>());
        scene.Add("coinAdvert", o =>
        {
            addforCoin? advert = null;
            o.With<Canvas>(MenuCanvas)
                .With<addforCoin>(c => advert = c)
                .Child("watchForCoin", b => b.With<Button>(btn =>
                {
                    Look(btn, "WATCH FOR A COIN", x, y, 340, 64, 24);
                    btn.TextColor = BasicArt.Amber;
                    btn.OnClick.Add(() => advert!.showAd());
                }));
        });
    }

    /// <summary>The options screen: the pilot's name on the leaderboards, and a button to change it.</summary>
    public static void AddToOptions(SceneLayout scene, float y = 700) => PilotNameView.AddTo(scene, y);

    /// <summary>The end screen: the full-game achievement is checked once a mode was just finished.</summary>
    public static void AddToEnd(SceneLayout scene) => scene.Add("fullGameCheck", o => o.With<fullgame>());

    /// <summary>The buttons' canvases sit with the menu's own, so the keys reach them too.</summary>
    private static void MenuCanvas(Canvas c) => c.Navigable = true;

    private static void AddSignIn(SceneLayout scene) =>
        scene.Add("INLOGGER", o => o.With<initializeGPGs>().With<GPGlogin>());

    private static void Look(Button b, string text, float x, float y, float w, float h, float fontSize)
    {
        b.Text = text;
        b.Center = new System.Numerics.Vector2(x, y);
        b.Size = new System.Numerics.Vector2(w, h);
        b.FontSize = fontSize;
    }
}
