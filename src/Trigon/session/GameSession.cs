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
        GameSettings.With(Settings, () => GameSettings.Load(files, log)); // the options apply from the first frame
        onSettingsChanged = () => SettingsChanged?.Invoke();
        Settings.Changed += onSettingsChanged;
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

    /// <summary>The run's options, loaded by the constructor; the world reads and changes them from its first frame.</summary>
    public SettingsState Settings { get; } = new();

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
        var state = PlayState.Of(made);
        state.Settings = Settings;
        state.Invulnerable = Options.Invulnerable;
        state.LaunchDifficulty = Trigon.Difficulty.Parse(Options.Difficulty);
        state.StressScale = Options.StressScale;
        state.LaunchDailyDate = Options.DailyDay;
        LocalServices.TryParseAdvert(Options.Advert, out var answer);
        services = OnlineServices.Install(made, Options.Services, Settings.ServicesServer, answer);
        if (Options.Daily)
        {
            DailyRun.Choose(made, DailyRun.DayToPlay(made));
        }
        made.LoadScene(Options.Daily ? GameplayScene.Name : Options.Scene);
        if (Options.Replay is { } run && Runs.RunWatch.Begin(made, run, out var watch))
        {
            watch!.QuitWhenDone = true; // a run watched from the command line ends the program with it
        }
        world = made;
        return made;
    }

    /// <summary>The game's records that a launch sets: the ship and the level (invulnerability and the stress scene's scale go to the world, <see cref="CreateWorld"/>).</summary>
    private static void ApplyOptions(LaunchOptions options)
    {
        if (options.Ship is not null)
        {
            ShipChoice.TryChoose(options.Ship);
        }
        else if (options.Scene == "transparency" || options.Daily)
        {
            ShipChoice.TryChoose("triangle"); // straight into play: the ship every player starts with
        }
        if (options.Level is { } index)
        {
            levelStruct.level = index;
        }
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

    public string KeyFor(string action) => Settings.KeyFor(action);

    public string PadFor(string action) => Settings.PadFor(action);

    public float MusicVolume => Settings.MusicVolume;

    public float SoundVolume => Settings.SoundVolume;

    public bool Fullscreen => Settings.Fullscreen;

    public void SetFullscreen(bool on) => GameSettings.With(Settings, () => GameSettings.SetFullscreen(on));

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
        Settings.Changed -= onSettingsChanged;
        services?.Dispose();
        services = null;
    }

    /// <summary>
    /// Puts back what a run leaves in the process: the game's static records (their values at
    /// start) and <see cref="World.Current"/>. Everything else a run keeps (the run record, the
    /// options, the launch's switches, the running director and demo, the spawned ship, the live
    /// bosses, the run recorder, the warned-once marks) lives in its world's <see cref="PlayState"/>
    /// and goes with the world. A test fixture calls it before a world of its own; a second
    /// session in the same process starts from it. A test compares every static field of the
    /// game's assemblies after a played session and this with a freshly loaded copy.
    /// </summary>
    public static void ResetProcessState()
    {
        GameRecords.ResetForTests();
        World.ForgetCurrent();
    }
}
