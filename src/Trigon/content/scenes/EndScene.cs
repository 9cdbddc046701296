using Trigon.Platform;

namespace Trigon.Content;

/// <summary>"endScene": shown after the campaign or a challenge is finished; back to the title 12 s later.</summary>
public static class EndScene
{
    public static readonly Scene Scene = new("endScene", Lay);

    private static void Lay(SceneLayout scene)
    {
        Starfield.AddTo(scene, 90);
        scene.Add("Authenticator", o => o.With<initializeGPGs>().With<GPGlogin>());
        scene.Add("persistance", o => o.With<persistance>());
        scene.Add("starttime", o => o.With<starttime>());
        scene.Add("restart", o => o.With<RestartGameAfterEnd>());
        ServicesSceneObjects.AddToEnd(scene);
        scene.Add("mark", o => o
            .At(0, 1.5f)
            .Scaled(2.2f, 2.2f)
            .With<Sprite>(s => { s.SpriteId = "triangle-mark"; s.Order = 2; })
            .With<FrameSpin>(f => f.DegreesPerFrame = 0.6f));
        scene.Add("words", o => o
            .With<Canvas>()
            .Child("congrats", c => c.With<UiLabel>(l =>
            {
                l.Text = "WELL FLOWN";
                l.FontSize = 80;
                l.Center = new Vector2(360, 640);
                l.Size = new Vector2(640, 100);
                l.Color = BasicArt.Cyan;
            }))
            .Child("coins", c => c.With<UiLabel>(l =>
            {
                l.Text = "your coins are saved";
                l.FontSize = 32;
                l.Center = new Vector2(360, 720);
                l.Size = new Vector2(640, 50);
                l.Color = BasicArt.Amber;
            })));
    }
}
