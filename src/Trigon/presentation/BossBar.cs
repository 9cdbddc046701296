namespace Trigon;

/// <summary>
/// The boss's health bar along the top of the field, with its title, and the warning banner that
/// comes up when a boss arrives. With two bosses at once the bar shows what is left of both. The
/// banner blinks for <see cref="BannerSeconds"/>, or stays steady with reduced flashes. The same
/// banner says when a boss changes phase, is enraged or escapes (<see cref="BossEscalation"/>);
/// while the newest boss is enraged its title counts down the seconds to its escape and the bar
/// turns a deeper red.
/// </summary>
public sealed class BossBar : Component
{
    public const float BannerSeconds = 2.6f;

    public UiImage? frame;
    public UiImage? fill;
    public UiLabel? title;
    public UiLabel? banner;

    /// <summary>Left edge and full width of the fill, in screen pixels.</summary>
    public float Left = 110;
    public float Width = 500;

    /// <summary>The share of the bosses' health the bar shows now, 0 to 1.</summary>
    public float Share { get; private set; }

    public bool Shown { get; private set; }

    public float bannerLeft;

    private long lastSerial;
    private long lastNotice;
    private float clock;
    private string warning = "";

    private const int TextRoom = 96;

    protected internal override void OnCreate() => lastNotice = BossEscalation.NoticeSerial(World);

    protected internal override void OnFirstFrame()
    {
        warning = banner?.Text ?? "";
        // Room for the longest title and notice ("<NAME>  ESCAPES IN <seconds>"), made with the
        // scene, so that the first countdown does not grow the labels in the middle of a fight.
        title?.Buffer.Reserve(TextRoom);
        banner?.Buffer.Reserve(TextRoom);
        Show(false);
    }

    protected internal override void OnFrame()
    {
        clock += DeltaTime;
        float health = 0, max = 0;
        bossMark? newest = null;
        var count = 0;
        var live = bossMark.LiveIn(World);
        for (var i = 0; i < live.Count; i++)
        {
            var b = live[i];
            if (b.Object.World != World || b.Object.IsRemoved || b.Health is null || b.Health.pcurhealth <= 0)
            {
                continue;
            }
            health += b.Health.pcurhealth;
            max += b.MaxHealth;
            if (newest is null || b.Serial > newest.Serial)
            {
                newest = b;
            }
            count++;
        }
        if (newest is not null && newest.Serial > lastSerial)
        {
            lastSerial = newest.Serial;
            bannerLeft = BannerSeconds;
            if (banner is not null)
            {
                banner.Text = warning;
            }
        }
        if (BossEscalation.NoticeSerial(World) != lastNotice)
        {
            lastNotice = BossEscalation.NoticeSerial(World);
            bannerLeft = BannerSeconds;
            if (banner is not null)
            {
                banner.Text = BossEscalation.NoticeText(World);
            }
        }
        Share = max > 0 ? Math.Clamp(health / max, 0f, 1f) : 0f;
        Show(count > 0);
        if (count > 0 && fill is not null)
        {
            var w = Width * Share;
            fill.Size = new Vector2(w, fill.Size.Y);
            fill.Center = new Vector2(Left + (w / 2f), fill.Center.Y);
            var rage = newest!.Escalation is { Enraged: true, Escaped: false } e ? e : null;
            fill.Color = rage is null
                ? Rgba.Lerp(new Rgba(1f, 0.2f, 0.15f, 1f), new Rgba(1f, 0.55f, 0.2f, 1f), Share)
                : new Rgba(0.85f, 0.05f, 0.2f, 1f);
            if (title is not null && rage is not null)
            {
                title.Buffer.SetNumber(rage.CountdownPrefix, rage.SecondsLeft); // writes only when the second changes
            }
            else if (title is not null && !title.Buffer.Holds(newest.Title))
            {
                title.Text = newest.Title;
            }
        }
        if (banner is not null)
        {
            bannerLeft = MathF.Max(0, bannerLeft - DeltaTime);
            banner.Enabled = bannerLeft > 0;
            var pulse = GameSettings.ReducedFlashes ? 1f : 0.8f + (0.2f * DetMath.Cos(clock * 12f));
            banner.Color = new Rgba(1f, 0.3f + (0.25f * pulse), 0.2f, pulse * MathF.Min(1f, bannerLeft * 2f));
        }
    }

    private void Show(bool on)
    {
        Shown = on;
        if (frame is not null)
        {
            frame.Enabled = on;
        }
        if (fill is not null)
        {
            fill.Enabled = on;
        }
        if (title is not null)
        {
            title.Enabled = on;
        }
    }
}
