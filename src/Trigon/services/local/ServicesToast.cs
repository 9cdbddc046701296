using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The services' short notice at the top of the screen ("Signed in as ...", "Achievement unlocked"),
/// shown for a few seconds over any scene; it slides down from above the screen into the highest
/// of a few slots under the top edge that covers nothing of the screen under it.
/// </summary>
public sealed class ServicesToast : ScreenNotice
{
    public const string RootName = "servicesToast";
    public const int CanvasOrder = 920;
    private const int SlideFrames = 12;

    /// <summary>Narrow enough to leave the corners (the coins, SUPPORT US, hearts and lives) in sight.</summary>
    private const float Width = 300;
    private const float Height = 46;

    /// <summary>Where it may rest (centre heights), the first free one wins; with none free, the first.</summary>
    private static readonly float[] Slots = { 28f, 100f, 170f, 240f };

    /// <summary>The height it rests at now.</summary>
    public float RestY { get; private set; } = Slots[0];

    public string Heading = "";
    public string Line = "";

    private UiImage? back;
    private UiLabel? heading;
    private UiLabel? line;

    protected override int ShownFrames => 180;

    protected override Vector2 BoxSize => new(Width, Height);

    protected override ReadOnlySpan<float> RestHeights => Slots;

    public static void Show(World world, string headingText, string lineText) =>
        Show<ServicesToast>(world, RootName, CanvasOrder, t => { t.Heading = headingText; t.Line = lineText; });

    protected internal override void OnCreate()
    {
        back = ServicesScreens.Image(Object, "toastBack", "services-panel", 360, 0, Width, Height, Rgba.White, 0).GetComponent<UiImage>();
        heading = ServicesScreens.Label(Object, "toastHeading", Heading, 360, 0, Width - 24, 22, ServicesScreens.Amber, order: 1).GetComponent<UiLabel>();
        line = ServicesScreens.Label(Object, "toastLine", Line, 360, 0, Width - 24, 18, ServicesScreens.Ink, order: 1).GetComponent<UiLabel>();
        Place();
    }

    protected override void Place()
    {
        // Slides down from above the screen, waits, slides back up.
        RestY = FreeHeight();
        var inFrames = Math.Min(Frames, ShownFrames - Frames);
        var t = Math.Clamp(inFrames / (float)SlideFrames, 0f, 1f);
        var y = -50f + (t * (RestY + 50f));
        back!.Center = new Vector2(360, y);
        heading!.Center = new Vector2(360, y - 10);
        line!.Center = new Vector2(360, y + 12);
    }
}
