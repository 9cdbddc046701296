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
            .At(0, 1.95f)
            .Scaled(1.8f, 1.8f)
            .With<Sprite>(s => { s.SpriteId = "triangle-mark"; s.Order = 2; })
            .With<FrameSpin>(f => f.DegreesPerFrame = 0.5f));

        MenuLook.Canvas(scene, "menu", c =>
        {
            MenuLook.Label(c, "title", "TRIGON", MenuLook.CenterX, 130, 110, BasicArt.Cyan);
            MenuLook.Label(c, "subtitle", "hold the line", MenuLook.CenterX, 215, 30, MenuLook.Quiet);
            MenuLook.Button<StartGame>(c, "start", "START", MenuLook.CenterX, 590, s => s.Starter(), w: 460, h: 92, font: 42);
            MenuLook.Button<StartGame>(c, "storebutton", "STORE", MenuLook.CenterX, 685, s => s.Storer(), h: 78);
            MenuLook.ButtonTo<OptionsMenu>(c, "optionsbutton", "OPTIONS", MenuLook.CenterX, 778, OptionsPanel.Name, o => o.Open(), h: 78);
            MenuLook.Coins(c, 110, 40);
        });
        ServicesSceneObjects.AddToTitle(scene, buttonsY: 880, scoresY: 462);
        OptionsPanel.AddTo(scene);
    }
}
