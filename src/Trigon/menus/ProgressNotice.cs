using System.Numerics;
using Trigon.Platform;
using Trigon.Content;
using Trigon.Services;

namespace Trigon;

/// <summary>
/// A notice about the progress file ("PROGRESS FILE DAMAGED", "PROGRESS NOT SAVED"): the look of
/// the services notice, as a notice of its own, so that a sign-in or an achievement arriving at the
/// same moment cannot push it off the screen (the services notice keeps clear of it). It rests at
/// the highest height below the top bar where it covers nothing of the screen, fades in, holds long
/// enough to read a file name, and fades out.
/// </summary>
public sealed class ProgressNotice : ScreenNotice
{
    public const string RootName = "progressNotice";
    public const int CanvasOrder = ServicesToast.CanvasOrder - 5;
    public const int Shown = 420;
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

    private float[] heights = [Top];
    private float height;
    private int lines;
    private UiImage? back;
    private UiLabel? heading;
    private UiLabel? body;

    /// <summary>Shows a notice: a heading, and a body of one or more lines separated by '\n'.</summary>
    public static void Show(World world, string headingText, string bodyText) =>
        Show<ProgressNotice>(world, RootName, CanvasOrder, n => { n.Heading = headingText; n.Body = bodyText; });

    protected override int ShownFrames => Shown;

    protected override Vector2 BoxSize => new(Width, height);

    protected override ReadOnlySpan<float> RestHeights => heights;

    /// <summary>A folder as it fits on one line: its end, which names it, after "...".</summary>
    public static string Shortened(string folder) =>
        folder.Length <= LineChars ? folder : "..." + folder[^(LineChars - 3)..];

    protected internal override void OnCreate()
    {
        lines = 1 + Body.Count(c => c == '\n');
        height = 20 + (HeadingSize * 1.2f) + (lines * LineGap) + 8;
        // From just under the top bar down to the bottom, in steps of 20 pixels.
        var first = Top + (height / 2);
        heights = new float[(int)((Camera.ScreenHeight - 10 - (height / 2) - first) / 20) + 1];
        for (var i = 0; i < heights.Length; i++)
        {
            heights[i] = first + (i * 20);
        }
        back = ServicesScreens.Image(Object, "noticeBack", "services-panel", 360, first, Width, height, Rgba.White, 0).GetComponent<UiImage>();
        heading = ServicesScreens.Label(Object, "noticeHeading", Heading, 360, 0, Width - 24, HeadingSize, BasicArt.Magenta, order: 1).GetComponent<UiLabel>();
        body = ServicesScreens.Label(Object, "noticeBody", Body, 360, 0, Width - 24, LineSize, ServicesScreens.Ink, order: 1).GetComponent<UiLabel>();
        Place();
    }

    protected override void Place()
    {
        var center = FreeHeight();
        var top = center - (height / 2);
        var headingY = top + 14 + (HeadingSize * 0.6f);
        back!.Center = new Vector2(360, center);
        heading!.Center = new Vector2(360, headingY);
        body!.Center = new Vector2(360, headingY + (HeadingSize * 0.6f) + 6 + (lines * LineGap / 2));
        Fade();
    }

    private void Fade()
    {
        var a = Math.Clamp(Math.Min(Frames, ShownFrames - Frames) / (float)FadeFrames, 0f, 1f);
        back!.Color = Rgba.White.WithAlpha(a);
        heading!.Color = heading.Color.WithAlpha(a);
        body!.Color = body.Color.WithAlpha(a);
    }
}
