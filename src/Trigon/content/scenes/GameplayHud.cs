/*
 * Lays out the display side of a play scene as scene objects, canvases and the components that
 * drive them. AddTo is the way in: it adds the score and run objects, then the HUD canvas with its
 * labels and boss bar, then the pause button, the game-over and pause canvases and the options.
 * Display pieces are built first and handed by reference to the component that drives them, while
 * buttons hold only the name of the object they call, so those names must match.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// What "transparency" shows over play: the score label, the score reports, the game-over canvas
/// "canvasbuttons" with continue and restart, the pause button and overlay, and the options.
/// </summary>
public static class GameplayHud
{
    /// <summary>
    /// Both overlays sort above the HUD and the pause button, which use 10, and the pause overlay
    /// sorts above game over.
    /// </summary>
    public const int GameOverOrder = 40;
    public const int PauseOrder = 50;

    /// <summary>Where the boss bar sits on the screen (pixels).</summary>
    public const float BossBarY = 156;

    /// <summary>The boss bar's fill at full health (pixels).</summary>
    public const float BossBarWidth = 500;

    /// <summary>
    /// Adds the bar's pieces as children of the HUD canvas, then gives their components to one
    /// BossBar on an object of its own.
    /// </summary>
    private static void AddBossBar(SceneLayout scene, SceneObject hud)
    {
        // The frame is 12 pixels larger than the fill each way, which leaves a 6 pixel rim: 512 by
        // 26 around 500 by 14.
        var frame = MenuLook.Image(hud, "bossbarframe", "veil", 360, BossBarY, 512, 26, new Rgba(0.05f, 0.02f, 0.04f, 0.85f), order: 4);
        var fill = MenuLook.Image(hud, "bossbarfill", "veil", 360, BossBarY, BossBarWidth, 14, new Rgba(1f, 0.4f, 0.2f, 1f), order: 5);
        var title = MenuLook.Label(hud, "bossbartitle", "", 360, BossBarY - 28, 22, new Rgba(1f, 0.72f, 0.6f, 1f), 500);
        // Order 6 puts the warning over the frame (4) and the fill (5); it starts disabled.
        var banner = MenuLook.Label(hud, "bossbanner", "WARNING: BOSS", 360, 400, 60, new Rgba(1f, 0.3f, 0.2f, 1f), 700, order: 6);
        banner.GetComponent<UiLabel>()!.Enabled = false;
        scene.Add("bossBar", o => o.With<BossBar>(b =>
        {
            b.frame = frame.GetComponent<UiImage>();
            b.fill = fill.GetComponent<UiImage>();
            b.title = title.GetComponent<UiLabel>();
            b.banner = banner.GetComponent<UiLabel>();
            // The fill's left edge: centre 360 less half of 500 is 110. It is a plain number, so
            // it must be changed together with BossBarWidth or the fill's centre.
            b.Left = 110;
            b.Width = BossBarWidth;
        }));
    }

    public static void AddTo(SceneLayout scene)
    {
        scene.Add("displayText", o => o.With<displayText>());
        scene.Add("runTracker", o => o.With<runTracker>());
        scene.Add("generalscorepusher", o => o.With<generalscorepusher>());

        var hud = scene.Add("hud", o => o.With<Canvas>(c => c.SortOrder = 10));
        var score = MenuLook.Make(hud, "scorelabel", o => o
            .With<UiLabel>(l =>
            {
                l.FontSize = 30;
                l.Center = new(360, 38); // between the hearts and the lives
                l.Size = new(360, 40);
                l.Color = MenuLook.Text;
                l.Enabled = false;
            }));
        // The label has to exist before this line, since the component takes a direct reference to
        // it and not a name.
        scene.Add("gamescore", o => o.With<gamescore>(g => g.sctext = score.GetComponent<UiLabel>()));
        var level = MenuLook.Label(hud, "levellabel", "", 360, 72, 22, MenuLook.Quiet, 360);
        level.GetComponent<UiLabel>()!.Enabled = false;
        scene.Add("levelLabel", o => o.With<levelLabel>(l => { l.label = level.GetComponent<UiLabel>(); l.words = LevelTexts.TitleWords; }));
        AddBossBar(scene, hud);
        scene.Add("shipFeedback", o => o.With<ShipFeedback>(f => { f.deathBlast = Explosions.ShipDeath; f.softDeathBlast = Explosions.ShipDeathSoft; }));

        // Esc (or this button) pauses; a plain canvas, so the arrows keep steering the ship.
        scene.Add("pausebuttoncanvas", o => o
            .With<Canvas>(c => c.SortOrder = 10)
            .Child("pausebutton", b => b
                .With<Button>(btn =>
                {
                    btn.Text = "II";
                    btn.Center = new(668, 100); // under the lives
                    btn.Size = new(70, 52);
                    btn.FontSize = 30;
                    // Marks this as the button Esc presses.
                    btn.IsBack = true;
                })
                .With<ClickTo<PauseMenu>>(k =>
                {
                    k.Target = PauseMenu.CanvasName;
                    k.Call = p => p.Pause();
                })));

        // The shade, 720 by 960 around (360, 480), covers the whole screen. The panel spans y 275
        // to 675, so the lower button, ending at 614 + 40 = 654, stays inside it.
        MenuLook.Canvas(scene, "canvasbuttons", c =>
        {
            MenuLook.Image(c, "shade", "veil", MenuLook.CenterX, 480, 720, 960, new Rgba(0f, 0f, 0.02f, 0.45f), order: 0);
            MenuLook.Panel(c, "panel", MenuLook.CenterX, 475, 560, 400, order: 1);
            MenuLook.Label(c, "gameovertitle", "GAME OVER", MenuLook.CenterX, 345, 72, BasicArt.Magenta);
            MenuLook.Make(c, "gameoverscore", s => s
                .With<UiLabel>(l =>
                {
                    l.FontSize = 32;
                    l.Center = new(MenuLook.CenterX, 412);
                    l.Size = new(500, 42);
                    l.Color = BasicArt.Amber;
                    l.Order = 2;
                })
                .With<GameOverScore>());
            MenuLook.Label(c, "gameovercredits", "", MenuLook.CenterX, 450, 22, MenuLook.Quiet).With<CreditLine>();
            // The target "gameOver" is the separate object added after this canvas, not the canvas
            // itself; renaming that object would cut off both buttons.
            MenuLook.ButtonTo<gameOver>(c, "continue", "CONTINUE", MenuLook.CenterX, 520, "gameOver", g => g.CONT(), w: 380, h: 80);
            MenuLook.ButtonTo<gameOver>(c, "restart", "RESTART", MenuLook.CenterX, 614, "gameOver", g => g.REST(), w: 380, h: 80);
        }, order: GameOverOrder, modal: true);
        scene.Add("gameOver", o => o.With<gameOver>().With<AudioSource>(a => a.Clip = Sounds.GameOver));

        MenuLook.Canvas(scene, PauseMenu.CanvasName, c =>
        {
            // PauseMenu sits on the canvas object itself, so the canvas name serves as the target
            // for the three buttons here and for the pause button.
            c.With<PauseMenu>();
            MenuLook.Image(c, "shade", "veil", MenuLook.CenterX, 480, 720, 960, new Rgba(0f, 0f, 0.02f, 0.62f), order: 0);
            MenuLook.Panel(c, "panel", MenuLook.CenterX, 500, 560, 520, order: 1);
            MenuLook.Label(c, "pausetitle", "PAUSED", MenuLook.CenterX, 330, 80, MenuLook.Text);
            // Resume carries the back flag, as the pause button does, so Esc can also close the
            // overlay.
            MenuLook.ButtonTo<PauseMenu>(c, "resume", "RESUME", MenuLook.CenterX, 450, PauseMenu.CanvasName, p => p.Resume(), back: true);
            MenuLook.ButtonTo<PauseMenu>(c, "pauseoptions", "OPTIONS", MenuLook.CenterX, 560, PauseMenu.CanvasName, p => p.Options());
            MenuLook.ButtonTo<PauseMenu>(c, "quit", "QUIT TO TITLE", MenuLook.CenterX, 670, PauseMenu.CanvasName, p => p.Quit());
        }, order: PauseOrder, modal: true);
        OptionsPanel.AddTo(scene);
    }
}
