using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The services' short notice at the top of the screen ("Signed in as ...", "Achievement unlocked"),
/// shown for a few seconds over any scene; it counts frames, so it also runs while the game is paused.
/// A new notice replaces the one on screen. It rests in the highest of a few slots under the top
/// edge where it covers none of the screen's texts and buttons (the score, the coins, a title).
/// </summary>
public sealed class ServicesToast : Component
{
    public const string RootName = "servicesToast";
    public const int CanvasOrder = 920;
    private const int ShownFrames = 180;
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
        back = ServicesScreens.Image(Object, "toastBack", "services-panel", 360, 0, Width, Height, Rgba.White, 0).GetComponent<UiImage>();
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
        RestY = FreeSlot();
        var inFrames = Math.Min(frames, ShownFrames - frames);
        var t = Math.Clamp(inFrames / (float)SlideFrames, 0f, 1f);
        var y = -50f + (t * (RestY + 50f));
        back!.Center = new Vector2(360, y);
        heading!.Center = new Vector2(360, y - 10);
        line!.Center = new Vector2(360, y + 12);
    }

    private float FreeSlot()
    {
        foreach (var y in Slots)
        {
            if (!Covers(y))
            {
                return y;
            }
        }
        return Slots[0];
    }

    /// <summary>Whether the notice resting at this height would cover a text, button or small picture of the screen under it.</summary>
    private bool Covers(float y)
    {
        var ui = World.Drawing.Ui;
        for (var i = 0; i < ui.Count; i++)
        {
            var e = ui[i];
            if (!e.IsShown || e.Object.Root == Object || (e.Canvas?.SortOrder ?? 0) >= CanvasOrder || !Matters(e, out var left, out var right))
            {
                continue;
            }
            var (top, bottom) = (e.Center.Y - (e.Size.Y / 2), e.Center.Y + (e.Size.Y / 2));
            if (right > 360 - (Width / 2) && left < 360 + (Width / 2) && bottom > y - (Height / 2) && top < y + (Height / 2))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>What a player reads or presses, and how far across it reaches (a text by its letters, not its box).</summary>
    private static bool Matters(UiElement e, out float left, out float right)
    {
        (left, right) = (e.Center.X - (e.Size.X / 2), e.Center.X + (e.Size.X / 2));
        switch (e)
        {
            case UiLabel l when l.Buffer.Length > 0 && l.Color.a > 0.05f:
                var w = MathF.Min(e.Size.X, l.Buffer.Length * l.FontSize * 0.62f);
                (left, right) = l.Align switch
                {
                    TextAlign.Left => (left, left + w),
                    TextAlign.Right => (right - w, right),
                    _ => (e.Center.X - (w / 2), e.Center.X + (w / 2)),
                };
                return true;
            case Button b:
                return b.ImageVisible;
            case UiImage img:
                return img.Color.a > 0.05f && img.Size.X * img.Size.Y < Camera.ScreenWidth * Camera.ScreenHeight / 4f;
            default:
                return false;
        }
    }
}
