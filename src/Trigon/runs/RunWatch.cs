using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Runs;

/// <summary>
/// Watching a run file in the game: the gameplay scene plays the run's own input from the records
/// it started from, under a REPLAY banner with the pilot's name, at 1x, 2x or 4x or paused (the
/// window's keys, <see cref="SetSpeed"/>, <see cref="TogglePause"/>). Watching changes nothing that
/// lasts: no progress, options or services report is written, and when the run ends (or
/// <see cref="Stop"/>) the records, options and controls are put back as they were and the title
/// comes back (or, for <c>--replay</c>, the program ends).
/// </summary>
public sealed class RunWatch : Component
{
    public const string ObjectName = "runwatch";
    public const int SortOrder = 970;

    /// <summary>The records' public static fields (named one by one, so a trimmed build keeps them).</summary>
    private static readonly FieldInfo[][] Records =
    {
        FieldsOf(typeof(playerStruct)), FieldsOf(typeof(levelStruct)), FieldsOf(typeof(shipChooser)), FieldsOf(typeof(shipstruct)), FieldsOf(typeof(gmstruct)),
        FieldsOf(typeof(structfull)), FieldsOf(typeof(coinmanager)), FieldsOf(typeof(gameOver)), FieldsOf(typeof(unlockedgamemodes)), FieldsOf(typeof(GameManager)),
    };

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static);

    private RunFile? run;
    private RunSession? session;
    private (FieldInfo Field, object? Value)[] saved = Array.Empty<(FieldInfo, object?)>();
    private GameSettings.Snapshot settings;
    private bool invulnerableBefore;
    private IInputSource? inputBefore;
    private IGameServices? servicesBefore;
    private UiLabel? banner;
    private bool over;

    /// <summary>The run being watched.</summary>
    public RunFile? Run => run;

    /// <summary>1, 2 or 4 world frames for each frame shown.</summary>
    public int Speed { get; private set; } = 1;

    public bool Paused { get; private set; }

    /// <summary>End the program when the run ends (<c>--replay</c>), instead of going back to the title.</summary>
    public bool QuitWhenDone;

    /// <summary>The watch under way in the world, if any.</summary>
    public static RunWatch? Current(World world) => world.Find(ObjectName)?.GetComponent<RunWatch>() is { over: false } w ? w : null;

    /// <summary>True once the watched run has ended and everything is put back.</summary>
    public bool Over => over;

    /// <summary>
    /// Starts watching the run file at <paramref name="path"/>: the gameplay scene loads at the next
    /// frame. False, with one log line saying why, when the file cannot be read, is damaged, or was
    /// recorded by another build of the game; then nothing changes.
    /// </summary>
    public static bool Begin(World world, string path) => Begin(world, path, out _);

    public static bool Begin(World world, string path, out RunWatch? watch)
    {
        watch = null;
        RunFile file;
        try
        {
            file = RunFile.Load(path);
        }
        catch (RunFileException e)
        {
            world.Log.Warning($"cannot watch the run: {e.Message}");
            return false;
        }
        return Begin(world, file, out watch);
    }

    /// <summary>What stops the run file at <paramref name="path"/> from being watched, in words, or null.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var run = RunFile.Load(path);
            return run.Build == RunBuild.Id ? null : $"the run was recorded by game build {run.Build}; this is game build {RunBuild.Id}";
        }
        catch (RunFileException e)
        {
            return e.Message;
        }
    }

    /// <summary>Starts watching a run already read; see <see cref="Begin(World, string)"/>.</summary>
    public static bool Begin(World world, RunFile file, out RunWatch? watch)
    {
        watch = null;
        if (file.Build != RunBuild.Id)
        {
            world.Log.Warning($"cannot watch the run: it was recorded by game build {file.Build}; this is build {RunBuild.Id}");
            return false;
        }
        if (RunSession.Of(world) is not { } session)
        {
            world.Log.Warning("cannot watch the run: this world keeps no runs");
            return false;
        }
        if (Current(world) is { } playing)
        {
            playing.Stop();
        }
        var o = world.Spawn(Banner, Vector3.Zero);
        world.KeepAcrossLoads(o);
        watch = o.GetComponent<RunWatch>()!;
        watch.Start(file, session);
        return true;
    }

    private void Start(RunFile file, RunSession owner)
    {
        run = file;
        session = owner;
        saved = Records.SelectMany(fields => fields)
            .Where(f => !f.IsLiteral && !f.IsInitOnly && f.FieldType.IsValueType)
            .Select(f => (f, f.GetValue(null))).ToArray();
        settings = GameSettings.Capture();
        invulnerableBefore = PlayState.Of(World).Invulnerable;
        inputBefore = World.Input;
        servicesBefore = World.GameServices;
        banner = Object.FindChild("replaybanner")?.GetComponent<UiLabel>();
        ShowBanner();
        World.Log.Info($"watching a run of {file.Pilot}: {file.Mode}, level {file.Level + 1}, {file.Outcome.Frames} frames");
        owner.BeginWatch(file, this);
    }

    public void SetSpeed(int speed)
    {
        Speed = speed is 2 or 4 ? speed : 1;
        ShowBanner();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        ShowBanner();
    }

    /// <summary>Stops watching now: the run ends where it is.</summary>
    public void Stop()
    {
        if (!over)
        {
            session?.EndRun();
        }
    }

    /// <summary>Each frame of the run: the run ends after its last frame.</summary>
    internal void OnRunFrame(long frames)
    {
        if (run is not null && frames >= run.Outcome.Frames)
        {
            session!.EndRun();
        }
    }

    /// <summary>The run is over: everything goes back as it was.</summary>
    internal void OnRunEnded()
    {
        if (over)
        {
            return;
        }
        over = true;
        foreach (var (field, value) in saved)
        {
            field.SetValue(null, value);
        }
        GameSettings.Restore(settings);
        PlayState.Of(World).Invulnerable = invulnerableBefore;
        World.Input = inputBefore ?? new NoInput();
        World.GameServices = servicesBefore ?? World.GameServices;
        World.InputState.ReleaseAll();
        World.InputState.UiEvents.Clear();
        World.Time.TimeScale = 1f;
        World.Log.Info("the watched run is over");
        Object.SetActive(false);
        World.Destroy(Object);
        if (QuitWhenDone)
        {
            World.Gui.RequestQuit();
        }
        else
        {
            World.LoadScene(TitleScene.Name);
        }
    }

    private void ShowBanner()
    {
        if (banner is null || run is null)
        {
            return;
        }
        var speed = Paused ? "PAUSED" : $"{Speed}x";
        banner.Text = $"REPLAY  {run.Pilot}  {speed}";
    }

    /// <summary>The watch's object: the banner over play, under the services screens.</summary>
    private static readonly Template Banner = new(ObjectName, o => o
        .With<Canvas>(c => c.SortOrder = SortOrder)
        .With<RunWatch>()
        .Child("replaybanner", p => p.With<UiLabel>(l =>
        {
            l.FontSize = 24;
            l.Center = new Vector2(300, 104);
            l.Size = new Vector2(460, 30);
            l.Color = BasicArt.Magenta;
            l.Order = 2;
        })));
}
