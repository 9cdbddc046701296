using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The services' short notice at the top of the screen ("Signed in as ...", "Achievement unlocked"),
/// shown for a few seconds over any scene; it counts frames, so it also runs while the game is paused.
/// A new notice replaces the one on screen.
/// </summary>
public sealed class ServicesToast : Component
{
    public const string RootName = "servicesToast";
    public const int CanvasOrder = 920;
    private const int ShownFrames = 180;
    private const int SlideFrames = 12;

    /// <summary>Narrow enough to leave the corners (the coins, SUPPORT US, hearts and lives) in sight.</summary>
    private const float Width = 330;

    public string Heading = "";
    public string Line = "";

    private int frames;
    private UiImage? back;
    private UiLabel? heading;
    private UiLabel? line;

    public static void Show(World world, string headingText, string lineText)
    {
        if (world.Find(RootName) is { } old)
        {
            old.SetActive(false);
            world.Destroy(old);
        }
        var root = world.Spawn(new Template(RootName, o => o
            .With<Canvas>(c => c.SortOrder = CanvasOrder)
            .With<ServicesToast>(t => { t.Heading = headingText; t.Line = lineText; })), Vector3.Zero);
        world.KeepAcrossLoads(root);
    }

    protected internal override void OnCreate()
    {
        back = ServicesScreens.Image(Object, "toastBack", "services-panel", 360, 0, Width, 66, Rgba.White, 0).GetComponent<UiImage>();
        heading = ServicesScreens.Label(Object, "toastHeading", Heading, 360, 0, Width - 24, 22, ServicesScreens.Amber, order: 1).GetComponent<UiLabel>();
        line = ServicesScreens.Label(Object, "toastLine", Line, 360, 0, Width - 24, 18, ServicesScreens.Ink, order: 1).GetComponent<UiLabel>();
        Place();
    }

    protected internal override void OnFrame()
    {
        frames++;
        if (frames >= ShownFrames)
        {
            Object.SetActive(false);
            World.Destroy(Object);
            return;
        }
        Place();
    }

    private void Place()
    {
        // Slides down from above the screen, waits, slides back up.
        var inFrames = Math.Min(frames, ShownFrames - frames);
        var t = Math.Clamp(inFrames / (float)SlideFrames, 0f, 1f);
        var y = -50f + (t * 96f); // comes to rest clear of a screen's title below it
        back!.Center = new Vector2(360, y);
        heading!.Center = new Vector2(360, y - 11);
        line!.Center = new Vector2(360, y + 13);
    }
}
