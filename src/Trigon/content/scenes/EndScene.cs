/*
 * Lay builds the whole end screen when the scene is laid out: backdrop and music, then the objects
 * that carry components, then a canvas of text and buttons. The run's figures are not known here;
 * their labels start empty and are handed to runSummary as references.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>"endScene": shown after the campaign or a challenge is finished; back to the title 12 s later, or at once with its button.</summary>
public static class EndScene
{
    public static readonly Scene Scene = new("endScene", Lay);

    private static void Lay(SceneLayout scene)
    {
        Starfield.AddTo(scene, 90, stepped: true);
        MenuLook.AddMusic(scene);
        scene.Add("Authenticator", o => o.With<initializeGPGs>().With<GPGlogin>());
        scene.Add("persistance", o => o.With<persistance>());
        scene.Add("starttime", o => o.With<starttime>());
        scene.Add("restart", o => o.With<RestartGameAfterEnd>());
        ServicesSceneObjects.AddToEnd(scene);
        // With a beat above 1, FrameSpin turns by DegreesPerStep on the beat only, so a full turn
        // takes 75 beats.
        scene.Add("mark", o => o
            .At(0, 1.5f)
            .Scaled(2.2f, 2.2f)
            .With<Sprite>(s => { s.SpriteId = "triangle-mark"; s.Order = 2; })
            .With<FrameSpin>(f => { f.Beat = MenuBeat.Frames; f.DegreesPerStep = 4.8f; }));
        MenuLook.Canvas(scene, "words", c =>
        {
            MenuLook.Label(c, "congrats", "WELL FLOWN", MenuLook.CenterX, 640, 80, BasicArt.Cyan, 680);
            // The order matters: runSummary below receives the labels by index, so a moved or
            // inserted line must be matched there.
            var lines = new[] { "runmode", "runscore", "runtime", "runkills", "runcoins" };
            var labels = new UiLabel?[lines.Length];
            for (var i = 0; i < lines.Length; i++)
            {
                var size = i == 0 ? 34 : 30;
                labels[i] = MenuLook.Label(c, lines[i], "", MenuLook.CenterX, 712 + (i * 40), size, i == 0 ? BasicArt.Amber : MenuLook.Text).GetComponent<UiLabel>();
            }
            c.With<runSummary>(r => { r.mode = labels[0]; r.score = labels[1]; r.time = labels[2]; r.kills = labels[3]; r.coins = labels[4]; });
            MenuLook.Label(c, "coinsnote", "your coins are saved", MenuLook.CenterX, 916, 24, MenuLook.Quiet);
            MenuLook.Coins(c, 600, 40);
            MenuLook.Back<backtotitle>(c, b => b.titlescreen());
            // Must follow MenuLook.Back, since the child is looked up by name and a missing one
            // would throw.
            c.FindChild("back")!.GetComponent<Button>()!.Text = "TITLE";
        });
    }
}
