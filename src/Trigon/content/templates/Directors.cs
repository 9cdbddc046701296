/*
 * Fills a static table once, when the class is initialized, with one template per level. A
 * template's build action attaches that level's director component and hands it the coin and
 * stage-clear texts. Plain levels share the generic helper; the two challenges spell out their
 * builds because they add a second component and a label child.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The level directors by level index (0 to 10), each with its texts and, for the challenges, its labels.</summary>
public static class Directors
{
    /// <summary>
    /// Position is the level index, so names run one ahead: ManagerLevel9 sits at index 8.
    /// Inserting an entry shifts the later ones.
    /// </summary>
    public static readonly Template?[] ByLevel =
    {
        Director<ManagerLevel1>("ManagerLevel1", LevelTexts.OneCoin),
        Director<ManagerLevel2>("ManagerLevel2", LevelTexts.OneCoin),
        Director<ManagerLevel3>("ManagerLevel3", LevelTexts.OneCoin),
        Director<ManagerLevel4>("ManagerLevel4", LevelTexts.OneCoin),
        Director<ManagerLevel5>("ManagerLevel5", LevelTexts.OneCoin),
        Director<ManagerLevel6>("ManagerLevel6", LevelTexts.OneCoin),
        Director<ManagerLEvel7>("ManagerLEvel7", LevelTexts.OneCoin),
        Director<ManagerLEvel8>("ManagerLEvel8", LevelTexts.TwoCoins),
        new Template("ManagerLevel9", o => o
            .With<ManagerLevel9>(d => { d.cointext = LevelTexts.OneCoin; d.SCtext = LevelTexts.StageClear; d.timerend = 0; })
            .With<manageBossCh>()
            .Child("clock", c => c.With<UiLabel>(l =>
            {
                l.Text = "TIME = 0";
                l.FontSize = 34;
                // With the size below, the box spans x 160 to 560 and y 15 to 65.
                l.Center = new Vector2(360, 40);
                l.Size = new Vector2(400, 50);
                l.Color = BasicArt.Amber;
            }))),
        new Template("ManagerLevel10", o => o
            .With<ManagerLevel10>(d => { d.cointext = LevelTexts.OneCoin; d.SCtext = LevelTexts.StageClear; })
            .With<manageEnduranceSc>()
            .Child("endurance-label", c => c.With<UiLabel>(l =>
            {
                l.Text = "ENDURANCE";
                l.FontSize = 30;
                l.Center = new Vector2(360, 40);
                l.Size = new Vector2(400, 50);
            }))),
        Director<ManagerLevel11>("ManagerLevel11", LevelTexts.TwoCoins),
    };

    /// <summary>
    /// The LevelDirector constraint lets one lambda set both texts for any T; coins is evaluated
    /// while the table fills, StageClear when the build runs.
    /// </summary>
    private static Template Director<T>(string name, Template coins) where T : LevelDirector, new() =>
        new(name, o => o.With<T>(d => { d.cointext = coins; d.SCtext = LevelTexts.StageClear; }));
}
