using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>How the local advert service answers: with its break card, or at once with a fixed result.</summary>
public enum AdvertAnswer
{
    Show,
    Finish,
    Skip,
    Fail,
}

/// <summary>
/// Rewarded adverts served by the game itself: a full-screen break card about the game's modes and
/// ships with a countdown and a skip button (<see cref="AdvertBreak"/>). The game is paused under
/// the card. The result comes on the main thread at the start of the frame after the card closed:
/// finished when the countdown ran out, skipped when the player skipped. A placement other than
/// "rewardedVideo", or a request while a break is showing, fails. With a fixed answer
/// (<c>--advert finish|skip|fail</c>) no card is shown and the answer comes in the next frame.
/// </summary>
public sealed class LocalAdvertService : IAdvertService
{
    public const string Placement = "rewardedVideo";

    private World? world;
    private AdvertBreak? showing;

    public LocalAdvertService(AdvertAnswer answer = AdvertAnswer.Show, float seconds = AdvertBreak.DefaultSeconds)
    {
        Answer = answer;
        Seconds = seconds;
    }

    public AdvertAnswer Answer { get; }

    public float Seconds { get; }

    /// <summary>The break on screen, if any.</summary>
    public AdvertBreak? Showing => showing is { IsClosed: false } b ? b : null;

    public void Bind(World target) => world = target;

    public bool IsReady(string placementId) => placementId == Placement && Showing is null;

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        if (world is null)
        {
            return;
        }
        if (placementId != Placement)
        {
            world.Log.Warning($"adverts: no placement \"{placementId}\"");
            Report(resultCallback, ShowResult.Failed);
            return;
        }
        switch (Answer)
        {
            case AdvertAnswer.Finish:
                Report(resultCallback, ShowResult.Finished);
                return;
            case AdvertAnswer.Skip:
                Report(resultCallback, ShowResult.Skipped);
                return;
            case AdvertAnswer.Fail:
                Report(resultCallback, ShowResult.Failed);
                return;
        }
        if (Showing is not null)
        {
            Report(resultCallback, ShowResult.Failed);
            return;
        }
        var root = world.Spawn(new Template(AdvertBreak.RootName, o => o
            .With<Canvas>(c => { c.SortOrder = AdvertBreak.CanvasOrder; c.Navigable = true; }) // the keys stay on the break
            .With<AdvertBreak>(b =>
            {
                b.Seconds = Seconds;
                b.Closed = result => { showing = null; Report(resultCallback, result); };
            })), Vector3.Zero);
        world.KeepAcrossLoads(root);
        showing = root.GetComponent<AdvertBreak>();
    }

    private void Report(Action<ShowResult> callback, ShowResult result) => world!.Post(() => callback(result));
}

/// <summary>
/// The advert break: a card that steps through the game's modes and ships, a countdown to the
/// reward and a skip button. It counts frames, so it runs while the game under it is paused.
/// </summary>
public sealed class AdvertBreak : Component
{
    public const float DefaultSeconds = 5f;
    public const string RootName = "advertBreak";
    public const int CanvasOrder = 950;
    private const int FramesPerSlide = 75;

    private static readonly (string Title, string Line, string Art, string Fallback)[] Slides =
    [
        ("CAMPAIGN", "Eight levels of waves, bosses and bombs.", "triangle-mark", "triangle-mark"),
        ("BOSS CHALLENGE", "Every boss against the clock. How fast are you?", "ship-sgray", "diamond"),
        ("ENDURANCE", "Endless waves, one ship. Hold the line.", "orb", "orb"),
        ("FIVE SHIPS", "Stingrays and V-ships wait in the store.", "ship-vshape", "triangle-mark"),
    ];

    public float Seconds = DefaultSeconds;

    /// <summary>Called once when the card closes, with how the viewing ended.</summary>
    public Action<ShowResult>? Closed;

    private int frames;
    private int total;
    private float timeScaleBefore;
    private bool closed;
    private int slide = -1;
    private UiLabel? countdown;
    private UiLabel? slideTitle;
    private UiLabel? slideLine;
    private UiImage? art;
    private UiImage? bar;
    private readonly string[] arts = new string[Slides.Length];

    public bool IsClosed => closed;

    public int FramesShown => frames;

    protected internal override void OnCreate()
    {
        total = Math.Max(1, (int)MathF.Round(Seconds * 60f));
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0; // the game waits under the advert
        for (var i = 0; i < Slides.Length; i++)
        {
            var id = World.Art.IndexOf(Slides[i].Art) >= 0 ? Slides[i].Art : Slides[i].Fallback;
            arts[i] = id;
        }

        ServicesScreens.Image(Object, "backdrop", "services-fill", 360, 480, 720, 960, new Rgba(0.01f, 0.01f, 0.05f, 1f), 0);
        // The whole screen belongs to the advert: presses outside the buttons land here.
        var blocker = ServicesScreens.Button(Object, "advertScreen", "", 360, 480, 720, 960, static () => { }, order: 1);
        blocker.ImageVisible = false;
        ServicesScreens.Image(Object, "card", "services-panel", 360, 470, 620, 720, Rgba.White, 2);
        ServicesScreens.Label(Object, "tag", "ADVERT", 110, 60, 160, 20, ServicesScreens.Faint, TextAlign.Left);
        countdown = ServicesScreens.Label(Object, "countdown", "", 560, 60, 260, 24, ServicesScreens.Amber, TextAlign.Right).GetComponent<UiLabel>();
        ServicesScreens.Label(Object, "brand", "TRIGON", 360, 200, 560, 84, ServicesScreens.Cyan);
        art = ServicesScreens.Image(Object, "art", arts[0], 360, 420, 200, 200, Rgba.White, 4).GetComponent<UiImage>();
        slideTitle = ServicesScreens.Label(Object, "slideTitle", "", 360, 600, 560, 46, Rgba.White).GetComponent<UiLabel>();
        slideLine = ServicesScreens.Label(Object, "slideLine", "", 360, 660, 560, 24, ServicesScreens.Ink).GetComponent<UiLabel>();
        ServicesScreens.Image(Object, "track", "services-bar", 360, 790, 520, 8, new Rgba(1f, 1f, 1f, 0.15f), 4);
        bar = ServicesScreens.Image(Object, "bar", "services-bar", 100, 790, 0, 8, ServicesScreens.Amber, 5).GetComponent<UiImage>();
        // Back (Esc, the pad's B or Start) skips, like the button.
        ServicesScreens.Button(Object, ServicesScreens.CloseButtonName, "SKIP", 360, 890, 240, 64, () => Close(ShowResult.Skipped), order: 8).IsBack = true;
        Show(0);
    }

    protected internal override void OnFrame()
    {
        if (closed)
        {
            return;
        }
        frames++;
        if (frames >= total)
        {
            Close(ShowResult.Finished);
            return;
        }
        Show(frames);
    }

    private void Show(int frame)
    {
        var left = (total - frame + 59) / 60;
        countdown!.Buffer.SetNumber("REWARD IN ", left);
        var s = frame / FramesPerSlide % Slides.Length;
        if (s != slide)
        {
            slide = s;
            slideTitle!.Text = Slides[s].Title;
            slideLine!.Text = Slides[s].Line;
            art!.SpriteId = arts[s];
        }
        // The art breathes and each slide fades in.
        var within = frame % FramesPerSlide;
        var fade = MathF.Min(1f, within / 18f);
        var pulse = 1f + (0.06f * DetMath.Sin(frame * 0.12f));
        art!.Size = new Vector2(200 * pulse, 200 * pulse);
        art.Color = Rgba.White.WithAlpha(fade);
        slideTitle!.Color = Rgba.White.WithAlpha(fade);
        slideLine!.Color = ServicesScreens.Ink.WithAlpha(fade);
        var done = (float)frame / total;
        bar!.Size = new Vector2(520 * done, 8);
        bar.Center = new Vector2(100 + (260 * done), 790);
    }

    /// <summary>Closes the card; the result goes out after it is gone.</summary>
    public void Close(ShowResult result)
    {
        if (closed)
        {
            return;
        }
        closed = true;
        if (Time.TimeScale == 0)
        {
            Time.TimeScale = timeScaleBefore;
        }
        Object.SetActive(false);
        World.Destroy(Object);
        Closed?.Invoke(result);
    }
}
