using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Fixture;

/// <summary>
/// The one way a test puts a headless game together: content (the game's own, or scenes and art
/// of the test's), game services and adverts, audio, the data directory, input (a source or a
/// script) and the seed; or a whole run as the command line starts it (<see cref="Session"/>).
/// Everything left out gets the quiet default: no content, the null services, silent audio, no
/// input, a fresh data directory of its own, a log that only keeps its lines, seed 1.
/// Building starts from the state a fresh process has (<see cref="GameSession.ResetProcessState"/>).
/// </summary>
public sealed class TestGameBuilder
{
    private ulong seed = 1;
    private bool gameContent;
    private SceneCatalog? scenes;
    private ArtCatalog? art;
    private IGameServices? services;
    private IAdvertService? adverts;
    private IAudioOutput? audio;
    private IInputSource? input;
    private DataDirectory? files;
    private bool createData = true;
    private GameLog? log;
    private Action? records;
    private Action<PlayState>? play;
    private LaunchOptions? launch;
    private bool pools = true;

    /// <summary>Off: every spawn builds its objects anew, as before objects were reused (to compare with).</summary>
    public TestGameBuilder Pools(bool on)
    {
        pools = on;
        return this;
    }

    public TestGameBuilder Seed(ulong value)
    {
        seed = value;
        return this;
    }

    /// <summary>The game's own scenes and art, and what every run of the game has (the button sound).</summary>
    public TestGameBuilder GameContent()
    {
        gameContent = true;
        return this;
    }

    public TestGameBuilder Scenes(SceneCatalog catalog)
    {
        scenes = catalog;
        return this;
    }

    public TestGameBuilder Art(ArtCatalog catalog)
    {
        art = catalog;
        return this;
    }

    public TestGameBuilder Services(IGameServices? client)
    {
        services = client;
        return this;
    }

    public TestGameBuilder Adverts(IAdvertService? service)
    {
        adverts = service;
        return this;
    }

    public TestGameBuilder Audio(IAudioOutput? output)
    {
        audio = output;
        return this;
    }

    public TestGameBuilder Input(IInputSource source)
    {
        input = source;
        return this;
    }

    /// <summary>
    /// Plays an input script (the form `--input` reads). Only its form is checked: checking names
    /// lays every scene out in a scratch world, which would become the process's current one.
    /// </summary>
    public TestGameBuilder InputScript(string script, string source = "script.txt")
    {
        input = new ScriptedInput(Platform.InputScript.Parse(script, source));
        return this;
    }

    /// <summary>A folder of the test's own (or a stand-in disk); it is left in place afterwards.</summary>
    public TestGameBuilder DataDirectory(DataDirectory directory)
    {
        files = directory;
        return this;
    }

    public TestGameBuilder DataDirectory(string path) => DataDirectory(new DataDirectory(path));

    /// <summary>A fresh data directory that is not made until the game writes into it.</summary>
    public TestGameBuilder DataDirectoryNotMade()
    {
        createData = false;
        return this;
    }

    /// <summary>A log of the test's own; the test disposes it.</summary>
    public TestGameBuilder Log(GameLog gameLog)
    {
        log = gameLog;
        return this;
    }

    /// <summary>
    /// A run as <see cref="GameSession"/> sets it up from these options (the launch's records,
    /// the settings from the data directory, the input chain, the game's content, the local
    /// services and adverts, the first scene asked for). The seed comes from the options; an
    /// input given here is the run's live input.
    /// </summary>
    public TestGameBuilder Session(LaunchOptions options)
    {
        launch = options;
        return this;
    }

    /// <summary>Sets the new world's own state up (the run, the launch's switches) before its first frame.</summary>
    public TestGameBuilder Play(Action<PlayState> setUp)
    {
        play += setUp;
        return this;
    }

    /// <summary>Sets records or options up after they are put back and before the world is made.</summary>
    public TestGameBuilder Records(Action setUp)
    {
        records += setUp;
        return this;
    }

    public TestGame Build()
    {
        GameSession.ResetProcessState();
        records?.Invoke();

        string? owned = null;
        if (files is null)
        {
            owned = Path.Combine(Path.GetTempPath(), "trigon-tests", Guid.NewGuid().ToString("N"));
            if (createData)
            {
                Directory.CreateDirectory(owned);
            }
        }
        var directory = files ?? new DataDirectory(owned!);
        var ownsLog = log is null;
        var gameLog = log ?? new GameLog(null, toConsole: false);
        if (launch is not null)
        {
            if (services is not null || adverts is not null || art is not null)
            {
                throw new InvalidOperationException("a session installs its own services and adverts and draws the game's art");
            }
            var session = new GameSession(launch, directory, gameLog, scenes);
            session.CreateWorld(input ?? new NoInput(), audio);
            play?.Invoke(PlayState.Of(session.World));
            return new TestGame(session.World, gameLog, ownsLog, owned, session);
        }
        var options = new WorldOptions
        {
            Seed = seed,
            Files = directory,
            Log = gameLog,
            Input = input,
            AudioOutput = audio,
            GameServices = services,
            Adverts = adverts,
            Scenes = scenes,
            Art = art,
            Pools = pools,
        };
        var world = gameContent ? Content.GameContent.CreateWorld(options) : new World(options);
        play?.Invoke(PlayState.Of(world));
        return new TestGame(world, gameLog, ownsLog, owned, session: null);
    }
}
