/*
 * Builds the title screen's object tree when the scene is laid out. Lay adds the backdrop and the
 * stand-alone objects first, then the menu canvas, the service objects, the options panel and last
 * the modal quit dialog. Menu buttons pair a component type with the handler to call on it; those
 * that open a panel also pass the name of the canvas that holds the component, so these names must
 * match.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>"introScreen" (also "IntroScreen"): the title, with start, store, the kept runs, options and quit (which asks first).</summary>
public static class TitleScene
{
    public const string Name = "introScreen";

    public static readonly Scene Scene = new(Name, Lay, "IntroScreen");

    private static void Lay(SceneLayout scene)
    {
        MenuLook.Backdrop(scene);
        scene.Add("resetStructs", o => o.With<resetStructs>());
        scene.Add("attractmode", o => o.With<AttractMode>()); // left alone for 20 s, a demo plays
        scene.Add("focusshown", o => o.With<FocusShown>()); // the focus ring is on START from the first frame
        // At 4 degrees a step, a full turn takes 90 steps of the menu beat.
        scene.Add("mark", o => o
            .At(0, 1.95f)
            .Scaled(1.8f, 1.8f)
            .With<Sprite>(s => { s.SpriteId = "triangle-mark"; s.Order = 2; })
            .With<FrameSpin>(f => { f.Beat = MenuBeat.Frames; f.DegreesPerStep = 4f; }));

        MenuLook.Canvas(scene, "menu", c =>
        {
            MenuLook.Label(c, "title", "TRIGON", MenuLook.CenterX, 130, 110, BasicArt.Cyan);
            MenuLook.Label(c, "subtitle", "hold the line", MenuLook.CenterX, 215, 30, MenuLook.Quiet);
            // START and STORE both use StartGame and differ only in the handler they call.
            MenuLook.Button<StartGame>(c, "start", "START", MenuLook.CenterX, 548, s => s.Starter(), w: 460, h: 80, font: 42);
            MenuLook.Button<StartGame>(c, "storebutton", "STORE", MenuLook.CenterX, 628, s => s.Storer(), h: 64);
            MenuLook.Button<RunsButton>(c, "runsbutton", "RUNS", MenuLook.CenterX, 700, r => r.Open(), h: 64);
            MenuLook.ButtonTo<OptionsMenu>(c, "optionsbutton", "OPTIONS", MenuLook.CenterX, 772, OptionsPanel.Name, o => o.Open(), h: 64);
            // Esc presses it, so it asks before the game closes.
            MenuLook.ButtonTo<QuitDialog>(c, "quitbutton", "QUIT", MenuLook.CenterX, 836, QuitDialog.CanvasName, q => q.Open(), w: 300, h: 52, font: 28, back: true);
            MenuLook.Coins(c, 110, 40);
        });
        ServicesSceneObjects.AddToTitle(scene, buttonsY: 898, scoresY: 438);
        OptionsPanel.AddTo(scene);

        MenuLook.Canvas(scene, QuitDialog.CanvasName, c =>
        {
            // QUIT, YES and NO all name this canvas to reach this component.
            c.With<QuitDialog>();
            // Positions are centres: 960 high around 480 covers 0 to 960.
            MenuLook.Image(c, "shade", "veil", MenuLook.CenterX, 480, 720, 960, new Rgba(0f, 0f, 0.02f, 0.7f), order: 0);
            MenuLook.Panel(c, "panel", MenuLook.CenterX, 480, 520, 330, order: 1);
            MenuLook.Label(c, "question", "QUIT?", MenuLook.CenterX, 405, 72, BasicArt.Cyan);
            MenuLook.Label(c, "detail", "your progress is saved", MenuLook.CenterX, 462, 26, MenuLook.Quiet);
            // YES spans 150 to 340 and NO 380 to 570, leaving a gap of 40.
            MenuLook.ButtonTo<QuitDialog>(c, "quityes", "YES", 245, 550, QuitDialog.CanvasName, q => q.Yes(), w: 190, h: 80);
            var no = MenuLook.ButtonTo<QuitDialog>(c, "quitno", "NO", 475, 550, QuitDialog.CanvasName, q => q.No(), w: 190, h: 80, back: true);
            // Relies on ButtonTo having added a Button; without one, laying out the scene would
            // throw here.
            no.GetComponent<Button>()!.FocusFirst = true; // Enter straight after Esc keeps the game
        }, order: QuitDialog.Order, modal: true);
    }
}
