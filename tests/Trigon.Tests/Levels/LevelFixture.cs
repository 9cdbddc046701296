using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Levels;

/// <summary>
/// A gameplay scene whose spawn points release markers instead of enemies: each marker writes
/// "what@frame" into <see cref="Events"/> when it is created and stays put until the test clears
/// it, so a test decides when the field is clear. Game-services calls are recorded in the same
/// list, so the order of an end of level reads off one list.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public readonly List<string> Events = new();
    private readonly TestGame game;

    public LevelFixture(bool signedIn = false, ulong seed = 1)
    {
        Services = new RecordingServices(this) { SignedIn = signedIn };
        var scenes = new SceneCatalog();
        scenes.Add(new Scene("transparency", Lay));
        scenes.Add(new Scene("endScene", _ => { }));
        game = TestGame.Builder().Seed(seed).Scenes(scenes).Services(Services).DataDirectoryNotMade().Build();
        game.Load("transparency");
        Events.Clear(); // the scene's own sign-in on its first frame
    }

    public string DataDir => game.DataDir;

    public World World => game.World;

    public RecordingServices Services { get; }

    public string ProgressFile => DataDir + "/nxnx.gd";

    /// <summary>Spawns a director of type <typeparamref name="T"/> with marker texts; its first wave comes in the next frame.</summary>
    public T Director<T>(Action<T>? setup = null, Action<SceneObject>? more = null) where T : LevelDirector, new()
    {
        var template = new Template(typeof(T).Name, o =>
        {
            o.With<T>(d =>
            {
                d.SCtext = Marker("SCtext", enemy: false);
                d.cointext = Marker("cointext", enemy: false);
                setup?.Invoke(d);
            });
            more?.Invoke(o);
        });
        return World.Spawn(template, Vector3.Zero).GetComponent<T>()!;
    }

    public void Tick(int frames = 1) => World.Run(frames);

    /// <inheritdoc cref="TestGame.RunUntil(Func{bool}, int, string, Action?)"/>
    public int RunUntil(Func<bool> condition, int maxFrames, string because, Action? eachFrame = null) =>
        game.RunUntil(condition, maxFrames, because, eachFrame);

    /// <summary>Removes every enemy; they are gone at the end of the next frame.</summary>
    public void ClearField()
    {
        foreach (var o in World.FindAllWithTag("enem"))
        {
            World.Destroy(o);
        }
    }

    /// <summary>Events without their frame numbers, from position <paramref name="from"/> on.</summary>
    public string[] Names(int from = 0) => Events.Skip(from).Select(e => e.Split('@')[0]).ToArray();

    public int FrameOf(string name) => int.Parse(Events.Last(e => e.StartsWith(name + "@", StringComparison.Ordinal)).Split('@')[1]);

    /// <summary>The coin count stored in the progress file (it sits just before the last five bytes).</summary>
    public int? StoredCoins()
    {
        if (!File.Exists(ProgressFile))
        {
            return null;
        }
        var bytes = File.ReadAllBytes(ProgressFile);
        return BitConverter.ToInt32(bytes, bytes.Length - 1 - 4 - 4);
    }

    public void Record(string what) => Events.Add($"{what}@{World.Time.Frame}");

    private Template Marker(string name, bool enemy) => new(name, o =>
    {
        if (enemy)
        {
            o.Tag = "enem";
        }
        o.Add<Marker>(m => m.Fixture = this);
    });

    private void Lay(SceneLayout scene)
    {
        Template?[] Array(string point, string kind, int count) =>
            Enumerable.Range(0, count).Select(i => (Template?)Marker($"{kind} {point} {i}", enemy: true)).ToArray();

        foreach (var (name, x, y, _) in GameplayScene.SpawnPoints)
        {
            scene.Add(name, o => o
                .At(x, y)
                .With<spawnLittleEnems>(s => s.enems = Array(name, "E", 17))
                .With<spawnHalo>(s => s.enems = Array(name, "H", 8))
                .With<spawnBoss>(s => s.B = Array(name, "B", 10)));
        }
        foreach (var side in new[] { "itemerL", "itemerR" })
        {
            scene.Add(side, o => o.With<spawnItems>(s =>
            {
                s.itembox = Marker($"SI {side}", enemy: false);
                s.itemboxEN = Marker($"SIEN {side}", enemy: false);
            }));
        }
        scene.Add("TEXTDOWN", o => o.With<spawnText>(s => s.text = new Template?[] { Marker("text0", false), Marker("text1", false) }));
        scene.Add("rocketController", o => o.With<spawnRockets>());
        scene.Add("Authenticator", o => o.With<GPGlogin>());
    }

    public void Dispose() => game.Dispose();
}

/// <summary>Writes its object's name (and, for the end texts, the coin state) into the fixture's events at creation.</summary>
internal sealed class Marker : Component
{
    public LevelFixture Fixture = null!;

    protected internal override void OnCreate()
    {
        var what = Object.Name;
        if (what == "cointext")
        {
            what += $" coins={coinmanager.ncoins} stored={Fixture.StoredCoins()} level={levelStruct.level} hist={structfull.hist} boss={structfull.boss}";
        }
        Fixture.Record(what);
    }
}

/// <summary>A game-services client that records every call into the fixture's events.</summary>
internal sealed class RecordingServices : IGameServices, ILocalUser
{
    private readonly LevelFixture fixture;

    public RecordingServices(LevelFixture fixture) => this.fixture = fixture;

    public bool SignedIn { get; set; }

    public List<(string Board, long Value)> Scores { get; } = new();

    public object BuildDefaultConfiguration() => new();

    public bool DebugLogEnabled { get; set; }

    public void Initialize(object configuration)
    {
    }

    public void Activate()
    {
    }

    public ILocalUser LocalUser => this;

    public bool IsAuthenticated => SignedIn;

    public string UserName => "pilot";

    public string Id => "1";

    public bool IsUnderage => false;

    public void Authenticate(Action<bool> callback) => fixture.Record("signin");

    public void ReportScore(long value, string leaderboardId, Action<bool> callback)
    {
        Scores.Add((leaderboardId, value));
        fixture.Record($"score {leaderboardId} {value}");
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback) =>
        fixture.Record($"achievement {achievementId} {progress}");

    public void ShowAchievementsUI()
    {
    }

    public void ShowLeaderboardUI()
    {
    }
}
