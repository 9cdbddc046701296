using Trigon.Platform;

namespace Trigon;

/// <summary>
/// What a run keeps beside the objects of its world and the game's static records: the run so
/// far, the running director and demo, the ship spawned last, the live bosses, the launch's
/// switches, the options and the warned-once marks. One per world (<see cref="World.PerWorld{T}"/>),
/// made with its first use and gone with the world, so a new world (a new session, the next
/// test) starts from none of what the last one left.
/// </summary>
public sealed class PlayState
{
    /// <summary>The world's state.</summary>
    public static PlayState Of(World world) => world.PerWorld<PlayState>();

    /// <summary>The state of the world whose frame runs (or ran last); null when there is none.</summary>
    public static PlayState? OfCurrent => World.Current is { } world ? Of(world) : null;

    public PlayState() => Run = new RunRecord(this);

    /// <summary>The run so far, for the end scene and the summary.</summary>
    public RunRecord Run { get; }

    /// <summary>The director running now (the last one created), for summaries and tools.</summary>
    public LevelDirector? Director { get; internal set; }

    /// <summary>The ship spawned last in any scene; a handle for tools that follow the ship.</summary>
    public SceneObject? Ship { get; internal set; }

    /// <summary>The title's demo while it runs.</summary>
    internal AttractDemo? Demo { get; set; }

    /// <summary>Declared for <see cref="Loader"/>'s check (<c>Manager.instance</c> of the scenes); nothing in the game assigns it.</summary>
    public Component? ManagerInstance { get; set; }

    /// <summary>The bosses in the scene now, in the order they came.</summary>
    internal List<bossMark> Bosses { get; } = new();

    /// <summary>Bosses made in this world so far.</summary>
    internal long BossesMade { get; set; }

    /// <summary>The difficulty the game plays at now: the run's (<see cref="Trigon.Difficulty"/>).</summary>
    public DifficultyLevel Difficulty { get; set; } = DifficultyLevel.Normal;

    /// <summary>Set by <c>--difficulty</c>: the runs play at it, whatever the options say, until a menu chooses.</summary>
    public DifficultyLevel? LaunchDifficulty { get; set; }

    /// <summary>Bumped at every phase, enrage and escape of a boss, with <see cref="BossNoticeText"/>: the boss bar's banner follows it.</summary>
    internal long BossNotices { get; set; }

    internal string BossNoticeText { get; set; } = "";

    /// <summary>The seed of the daily run chosen or under way (<see cref="DailyRun"/>); null in every other mode.</summary>
    internal ulong? DailySeed { get; set; }

    /// <summary>Set by <c>--daily-date</c>: the day the DAILY button plays, instead of today.</summary>
    public DateOnly? LaunchDailyDate { get; set; }

    /// <summary>A test aid and a launch switch: while set, hits cost the ship no health.</summary>
    public bool Invulnerable { get; set; }

    /// <summary>How many times the stress scene's load it draws (1 to <see cref="Content.StressScene.MaxScale"/>).</summary>
    public int StressScale { get; set; } = 1;

    /// <summary>The options (<see cref="GameSettings"/>): the session's, or the defaults with no file for a world made without one.</summary>
    public SettingsState Settings { get; internal set; } = new();

    /// <summary>The scene load already told it has no "Authenticator" (-1: none yet).</summary>
    internal int WarnedNoAuthenticator { get; set; } = -1;

    /// <summary>The world's run recorder and watcher, when the game's content made the world.</summary>
    internal Runs.RunSession? Recorder { get; set; }
}
