using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Fixture;

/// <summary>
/// A headless world with a scene catalog the test fills, and a journal its probes write to.
/// Frame numbers in the journal are the engine's own (the first frame is 1).
/// </summary>
public sealed class EngineFixture : IDisposable
{
    private readonly TestGame game;

    public EngineFixture(ulong seed = 1) =>
        // Nothing here writes files: the data directory is never made.
        game = TestGame.Builder().Seed(seed).Scenes(Scenes).DataDirectoryNotMade().Build();

    public Journal Journal { get; } = new();

    public SceneCatalog Scenes { get; } = new();

    public World World => game.World;

    public long Frame => World.Time.Frame;

    public float TimeScale
    {
        get => World.Time.TimeScale;
        set => World.Time.TimeScale = value;
    }

    /// <summary>A build step that puts a probe on the object (for scene layouts and templates).</summary>
    public Action<SceneObject> Probed(Action<Probe>? setup = null, Action<SceneObject>? build = null) => o =>
    {
        build?.Invoke(o);
        o.Add<Probe>(p =>
        {
            p.Journal = Journal;
            setup?.Invoke(p);
        });
    };

    /// <summary>Puts a probe on an object (live or detached).</summary>
    public Probe ProbeOn(SceneObject o, Action<Probe>? setup = null) => o.Add<Probe>(p =>
    {
        p.Journal = Journal;
        setup?.Invoke(p);
    });

    public void AddScene(string name, Action<SceneLayout> lay, params string[] aliases) =>
        Scenes.Add(new Scene(name, lay, aliases));

    /// <summary>Asks for the scene and runs the frame in which the load takes effect.</summary>
    public void Load(string name)
    {
        Assert.True(World.LoadScene(name), $"scene {name} should exist");
        World.Tick();
    }

    /// <summary>Spawns a one-off template built by <paramref name="build"/>.</summary>
    public SceneObject Spawn(string name, Action<SceneObject>? build = null, float x = 0, float y = 0, float rotation = 0) =>
        World.Spawn(new Template(name, o => build?.Invoke(o)), new Vector3(x, y, 0), rotation);

    /// <summary>Spawns an object carrying a probe.</summary>
    public Probe SpawnProbe(string name, Action<Probe>? setup = null, float x = 0, float y = 0) =>
        Spawn(name, Probed(setup), x, y).GetComponent<Probe>()!;

    public void Tick(int frames = 1) => World.Run(frames);

    /// <inheritdoc cref="TestGame.RunUntil(Func{bool}, int, string, Action?)"/>
    public int RunUntil(Func<bool> condition, int maxFrames, string because, Action? eachFrame = null) =>
        game.RunUntil(condition, maxFrames, because, eachFrame);

    /// <summary>Runs frames until frame <paramref name="frame"/> has run.</summary>
    public void RunTo(long frame)
    {
        while (World.Time.Frame < frame)
        {
            World.Tick();
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> inside the per-frame step of frame <paramref name="frame"/>,
    /// as game code would; the frame must still be ahead.
    /// </summary>
    public void At(long frame, Action action)
    {
        Assert.True(frame > Frame, $"frame {frame} has already run");
        Spawn("driver", Probed(p =>
        {
            p.NoteFrames = false;
            p.NoteSteps = false;
            p.Label = "driver";
            p.WhenFrame = q =>
            {
                if (q.Frame == frame)
                {
                    action();
                }
            };
        }));
    }

    public void Dispose() => game.Dispose();
}
