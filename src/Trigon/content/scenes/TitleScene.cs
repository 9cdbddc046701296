using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>"introScreen" (also "IntroScreen"): the title, with start, store and options.</summary>
public static class TitleScene
{
    public const string Name = "introScreen";

    public static readonly Scene Scene = new(Name, Lay, "IntroScreen");

    private static void Lay(SceneLayout scene)
    {
        MenuLook.Backdrop(scene);
        scene.Add("resetStructs", o => o.With<resetStructs>());
        scene.Add("mark", o => o
            .At(0, 1.3f)
            .Scaled(2.2f, 2.2f)
            .With<Sprite>(s => { s.SpriteId = "triangle-mark"; s.Order = 2; })
            .With<FrameSpin>(f => f.DegreesPerFrame = 0.5f));

        MenuLook.Canvas(scene, "menu", c =>
        {
            MenuLook.Label(c, "title", "TRIGON", MenuLook.CenterX, 130, 110, BasicArt.Cyan);
            MenuLook.Label(c, "subtitle", "hold the line", MenuLook.CenterX, 215, 30, MenuLook.Quiet);
            MenuLook.Button<StartGame>(c, "start", "START", MenuLook.CenterX, 560, s => s.Starter(), w: 460, h: 96, font: 42);
            MenuLook.Button<StartGame>(c, "storebutton", "STORE", MenuLook.CenterX, 680, s => s.Storer());
            MenuLook.ButtonTo<OptionsMenu>(c, "optionsbutton", "OPTIONS", MenuLook.CenterX, 790, OptionsPanel.Name, o => o.Open());
            MenuLook.Coins(c, 600, 40);
        });
        OptionsPanel.AddTo(scene);
    }
}
