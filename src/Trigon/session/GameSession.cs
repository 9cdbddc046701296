using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon;

/// <summary>
/// One run of the game, set up in one place from its <see cref="LaunchOptions"/>: the launch's
/// game records (ship, level, invulnerability, stress scale), the settings, the input chain
/// (script, then autopilot, then recording), the world with the game's content, the game
/// services (this machine's, with a game server behind them when one is chosen) and adverts,
/// and the first scene. The headless host, the desktop host and the tests
/// start runs through it; a host only adds a window, a clock, or nothing.
/// <para>Built in two steps so that a window can open meanwhile: the constructor applies the
/// options and loads the settings (quick, on the caller's thread); <see cref="CreateWorld"/>
/// builds the world (any thread).</para>
/// </summary>
public sealed class GameSession : ISessionView, IDisposable
{
    private readonly InputScript? script;
    private readonly Action onSettingsChanged;
    private World? world;
    private IDisposable? services;
    private int musicLevel = -1;
    private IReadOnlyList<AudioClip>? music;

    /// <summary>
    /// Applies the options to the game's records and loads the settings from <paramref name="files"/>.
    /// <paramref name="script"/> is the input script the options name, already read and checked
    /// (see <see cref="LaunchCheck"/>).
    /// </summary>
    public GameSession(LaunchOptions options, DataDirectory files, GameLog log, SceneCatalog? scenes = null, InputScript? script = null)
    {
        Options = options;
        Files = files;
        Log = log;
        Scenes = scenes ?? GameContent.BuildScenes();
        this.script = script;
        ApplyOptions(options);
        GameSettings.Load(files, log); // the options apply from the first frame
        onSettingsChanged = () => SettingsChanged?.Invoke();
        GameSettings.Changed += onSettingsChanged;
    }

    /// <summary>Builds a session and its world in one go, with no live input (the headless run, tests).</summary>
    public static GameSession Start(LaunchOptions options, DataDirectory files, GameLog log, SceneCatalog? scenes = null, InputScript? script = null)
    {
        var session = new GameSession(options, files, log, scenes, script);
        session.CreateWorld(new NoInput());
        return session;
    }

    public LaunchOptions Options { get; }

    public DataDirectory Files { get; }

    public GameLog Log { get; }

    public SceneCatalog Scenes { get; }

    /// <summary>The input the world plays: the script or the live input, then the autopilot and the recorder as asked.</summary>
    public IInputSource? Input { get; private set; }

    public World World => world ?? throw new InvalidOperationException("the session's world is not built yet");

    /// <summary>
    /// Builds the world on the game's content with <paramref name="live"/> as its input (unless a
    /// script replaces it), installs the game services and adverts, and asks for the first scene.
    /// </summary>
    public World CreateWorld(IInputSource live, IAudioOutput? audio = null, ArtCatalog? art = null)
    {
        if (world is not null)
        {
            throw new InvalidOperationException("the session's world is built already");
        }
        Input = InputFor(script, Options, live);
        var made = GameContent.CreateWorld(new WorldOptions
        {
            Seed = Options.Seed,
            Files = Files,
            Log = Log,
            Scenes = Scenes,
            Art = art,
            Input = Input,
            AudioOutput = audio,
        });
        LocalServices.TryParseAdvert(Options.Advert, out var answer);
        services = OnlineServices.Install(made, Options.Services, GameSettings.ServicesServer, answer);
        made.LoadScene(Options.Scene);
        if (Options.Replay is { } run && Runs.RunWatch.Begin(made, run, out var watch))
        {
            watch!.QuitWhenDone = true; // a run watched from the command line ends the program with it
        }
        world = made;
        return made;
    }

    /// <summary>The game's records that a launch sets: the ship, the level, invulnerability and the stress scene's scale.</summary>
    private static void ApplyOptions(LaunchOptions options)
    {
        if (options.Ship is not null)
        {
            ShipChoice.TryChoose(options.Ship);
        }
        else if (options.Scene == "transparency")
        {
            ShipChoice.TryChoose("triangle"); // straight into play: the ship every player starts with
        }
        if (options.Level is { } index)
        {
            levelStruct.level = index;
        }
        playerHealth.Invulnerable = options.Invulnerable;
        Trigon.Difficulty.Launch = Trigon.Difficulty.Parse(options.Difficulty);
        StressScene.Scale = options.StressScale;
    }

    /// <summary>The input a run plays: a script if one was given, else the live one; recorded if asked.</summary>
    public static IInputSource InputFor(InputScript? script, LaunchOptions options, IInputSource live)
    {
        IInputSource source = script is null ? live : new ScriptedInput(script);
        if (options.Autopilot)
        {
            source = new Autopilot(source);
        }
        return options.Record is null ? source : new RecordingInput(source);
    }

    // ---- the frame ----------------------------------------------------------------------------

    public void RunFrame()
    {
        World.Tick();
        if (levelStruct.level != musicLevel)
        {
            musicLevel = levelStruct.level;
            music = (uint)musicLevel < MusicTracks.Levels ? MusicTracks.ForLevel(musicLevel) : null;
        }
    }

    public bool QuitRequested => world?.Gui.QuitRequested ?? false;

    // ---- what the backend follows -------------------------------------------------------------

    public string EscapeButtonName => ServicesScreens.CloseButtonName;

    public string KeyFor(string action) => GameSettings.KeyFor(action);

    public float MusicVolume => GameSettings.MusicVolume;

    public float SoundVolume => GameSettings.SoundVolume;

    public bool Fullscreen => GameSettings.Fullscreen;

    public void SetFullscreen(bool on) => GameSettings.SetFullscreen(on);

    public event Action? SettingsChanged;

    public IReadOnlyList<AudioClip> SoundsToPrefetch => Sounds.All;

    public IReadOnlyList<AudioClip>? MusicToPrefetch => music;

    // ---- the end ------------------------------------------------------------------------------

    /// <summary>Writes the recording, if the options asked for one: 0, or 1 (with an error line) when it could not be written.</summary>
    public int SaveRecording()
    {
        if (Input is not RecordingInput recording || Options.Record is not { } path)
        {
            return 0;
        }
        try
        {
            File.WriteAllText(path, recording.Text);
            Log.Info($"input recorded to {path} ({recording.Changes.Count} changes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the input recording could not be written to {path}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Ends the run under way, if any, as after its last frame: a recorded one is kept in the data directory's runs/.</summary>
    public void EndRun() => Runs.RunSession.Of(world)?.EndRun();

    /// <summary>Ends the run under way, ends the services (writing what is pending) and stops following the settings.</summary>
    public void Dispose()
    {
        EndRun();
        GameSettings.Changed -= onSettingsChanged;
        services?.Dispose();
        services = null;
    }

    /// <summary>
    /// Puts back everything a run leaves in the process beside its world: the game's records, the
    /// run record, the settings, the launch's switches, the running director and demo, the
    /// spawned ship, the live bosses, the warned-once marks and <see cref="World.Current"/>. A test
    /// fixture calls it before a world of its own; a second session in the same process starts
    /// from it.
    /// </summary>
    public static void ResetProcessState()
    {
        GameRecords.ResetForTests();
        RunRecord.ResetForTests();
        Trigon.Difficulty.ResetForTests();
        GameSettings.ResetForTests();
        StressScene.Scale = 1;
        LevelDirector.ForgetActive();
        shipSpawner.ForgetShip();
        Manager.instance = null;
        bossMark.ForgetAll();
        BossEscalation.ForgetNotices();
        AttractDemo.Forget();
        GameReports.ForgetWarnings();
        World.ForgetCurrent();
    }
}
