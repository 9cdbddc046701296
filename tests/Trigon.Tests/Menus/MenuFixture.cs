using System.Numerics;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Menus;

/// <summary>
/// A world with the game's own scenes and art, an empty data directory of its own and a
/// game-services client that records the scores it is sent. Records and options start fresh.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    private readonly TestGame game;

    /// <param name="records">Sets records up after they are put back and before the world is made.</param>
    public MenuFixture(IAudioOutput? audio = null, Action? records = null) =>
        game = TestGame.Builder().GameContent().Services(Services).Audio(audio).Records(records ?? (() => { })).Build();

    public string DataDir => game.DataDir;

    public World World => game.World;

    public GameLog Log => game.Log;

    public ScoreServices Services { get; } = new();

    public string ProgressFile => DataDir + "/nxnx.gd";

    /// <summary>Loads a scene and runs the frame in which it starts.</summary>
    public void Load(string scene)
    {
        Assert.True(World.LoadScene(scene));
        World.Tick();
    }

    public void Tick(int frames = 1) => World.Run(frames);

    /// <inheritdoc cref="TestGame.RunUntil(Func{bool}, int, string, Action?)"/>
    public int RunUntil(Func<bool> condition, int maxFrames, string because, Action? eachFrame = null) =>
        game.RunUntil(condition, maxFrames, because, eachFrame);

    /// <summary>Runs frames until that much game time has passed, or gives up once the game has stood frozen for a while.</summary>
    public void RunSeconds(double seconds)
    {
        var end = World.Time.GameTime + seconds;
        var frames = (int)(seconds * 60) + 600;
        while (World.Time.GameTime < end - 1e-6 && frames-- > 0)
        {
            World.Tick();
        }
    }

    /// <summary>Presses and lets go of the named buttons, all within the next frame.</summary>
    public void Tap(params string[] names)
    {
        foreach (var name in names)
        {
            Send(UiEventKind.NamedDown, name);
            Send(UiEventKind.NamedUp, name);
        }
        World.Tick();
    }

    public void Send(UiEventKind kind, string? name = null, Vector2 at = default) =>
        World.InputState.UiEvents.Add(new UiEvent(kind, at, name));

    /// <summary>Sends keyboard events and runs one frame.</summary>
    public void Keys(params UiEvent[] events)
    {
        World.InputState.UiEvents.AddRange(events);
        World.Tick();
    }

    public SceneObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");

    /// <summary>An object by name, active or not.</summary>
    public SceneObject Named(string name) => World.Objects.First(o => o.Name == name && !o.IsRemoved);

    public Button Button(string name) => Object(name).GetComponent<Button>()!;

    public T Get<T>(string name) where T : class => Object(name).GetComponent<T>()!;

    /// <summary>Writes a progress file holding these coins and flags, as the game would.</summary>
    public void StoreProgress(int coins, bool sg = false, bool vs = false, bool sgm = false, bool vsm = false, bool endur = false, bool bossch = false)
    {
        coinmanager.ncoins = coins;
        (shipstruct.sg, shipstruct.vs, shipstruct.sgm, shipstruct.vsm) = (sg, vs, sgm, vsm);
        (gmstruct.endur, gmstruct.bossch) = (endur, bossch);
        persistance.SaveShips();
    }

    /// <summary>The coin count stored in the progress file (just before the last five bytes).</summary>
    public int StoredCoins()
    {
        var bytes = File();
        return BitConverter.ToInt32(bytes, bytes.Length - 1 - 4 - 4);
    }

    public byte[] File() => System.IO.File.ReadAllBytes(ProgressFile);

    public int Count(LogLevel level, string start) => Log.Recent.Count(l => l.Level == level && l.Text.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => game.Dispose();
}

/// <summary>A signed-in game-services client that keeps every score it is sent.</summary>
internal sealed class ScoreServices : IGameServices, ILocalUser
{
    public List<(string Board, long Value)> Scores { get; } = new();

    public bool DebugLogEnabled { get; set; }

    public ILocalUser LocalUser => this;

    public bool IsAuthenticated => true;

    public string UserName => "pilot";

    public string Id => "1";

    public bool IsUnderage => false;

    public object BuildDefaultConfiguration() => new();

    public void Initialize(object configuration)
    {
    }

    public void Activate()
    {
    }

    public void Authenticate(Action<bool> callback)
    {
    }

    public void ReportScore(long value, string leaderboardId, Action<bool> callback) => Scores.Add((leaderboardId, value));

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
    }

    public void ShowAchievementsUI()
    {
    }

    public void ShowLeaderboardUI()
    {
    }
}
