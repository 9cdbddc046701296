using System.Numerics;
using Trigon.Platform;
using Trigon.Content;
using Trigon.Services;

namespace Trigon;

/// <summary>
/// A notice about the progress file ("PROGRESS FILE DAMAGED", "PROGRESS NOT SAVED"): the look of
/// the services notice, in a slot of its own just below it, so that a sign-in or an achievement
/// arriving at the same moment cannot push it off the screen. It stays over scene loads, counts
/// frames (so it also runs while the game is paused or frozen), fades in, holds long enough to read
/// a file name, and fades out. A new one replaces the one on screen.
/// </summary>
public sealed class ProgressNotice : Component
{
    public const string RootName = "progressNotice";
    public const int CanvasOrder = ServicesToast.CanvasOrder - 5;
    public const int ShownFrames = 420;
    private const int FadeFrames = 15;
    private const float Width = 540;
    private const float Top = 92;
    private const float HeadingSize = 22;
    private const float LineSize = 18;
    private const float LineGap = LineSize * 1.15f;

    /// <summary>How many characters of a folder fit on a line of the notice.</summary>
    private const int LineChars = 44;

    public string Heading = "";
    public string Body = "";

    private int frames;
    private UiImage? back;
    private UiLabel? heading;
    private UiLabel? body;

    /// <summary>Shows a notice: a heading, and a body of one or more lines separated by '\n'.</summary>
    public static void Show(World world, string headingText, string bodyText)
    {
        if (world.Find(RootName) is { } old)
        {
            old.SetActive(false);
            world.Destroy(old);
        }
        var root = world.Spawn(new Template(RootName, o => o
            .With<Canvas>(c => c.SortOrder = CanvasOrder)
            .With<ProgressNotice>(n => { n.Heading = headingText; n.Body = bodyText; })), Vector3.Zero);
        world.KeepAcrossLoads(root);
    }

    /// <summary>A folder as it fits on one line: its end, which names it, after "...".</summary>
    public static string Shortened(string folder) =>
        folder.Length <= LineChars ? folder : "..." + folder[^(LineChars - 3)..];

    protected internal override void OnCreate()
    {
        var lines = 1 + Body.Count(c => c == '\n');
        var height = 20 + (HeadingSize * 1.2f) + (lines * LineGap) + 8;
        var center = Top + (height / 2);
        back = ServicesScreens.Image(Object, "noticeBack", "services-panel", 360, center, Width, height, Rgba.White, 0).GetComponent<UiImage>();
        var headingY = Top + 14 + (HeadingSize * 0.6f);
        heading = ServicesScreens.Label(Object, "noticeHeading", Heading, 360, headingY, Width - 24, HeadingSize, BasicArt.Magenta, order: 1).GetComponent<UiLabel>();
        var bodyY = headingY + (HeadingSize * 0.6f) + 6 + (lines * LineGap / 2);
        body = ServicesScreens.Label(Object, "noticeBody", Body, 360, bodyY, Width - 24, LineSize, ServicesScreens.Ink, order: 1).GetComponent<UiLabel>();
        Fade();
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
        Fade();
    }

    private void Fade()
    {
        var a = Math.Clamp(Math.Min(frames, ShownFrames - frames) / (float)FadeFrames, 0f, 1f);
        back!.Color = Rgba.White.WithAlpha(a);
        heading!.Color = heading.Color.WithAlpha(a);
        body!.Color = body.Color.WithAlpha(a);
    }
}
