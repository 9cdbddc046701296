using System.Numerics;
using Trigon.Platform;

namespace Trigon.Engine.Tests.Fixture;

/// <summary>
/// A headless world on the engine alone, with a scene catalog the test fills, a journal its
/// probes write to and a log that only keeps its lines. Frame numbers in the journal are the
/// engine's own (the first frame is 1). Nothing here writes files: the data directory is never
/// made. Disposing it closes the log and forgets the world as the process's current one.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(ulong seed = 1, IInputSource? input = null, IAudioOutput? audio = null)
    {
        World.ForgetCurrent();
        Log = new GameLog(null, toConsole: false);
        World = new World(new WorldOptions
        {
            Seed = seed,
            Files = new DataDirectory(Path.Combine(Path.GetTempPath(), "trigon-engine-tests", Guid.NewGuid().ToString("N"))),
            Log = Log,
            Input = input,
            AudioOutput = audio,
            Scenes = Scenes,
        });
    }

    public Journal Journal { get; } = new();

    public SceneCatalog Scenes { get; } = new();

    public World World { get; }

    public GameLog Log { get; }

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

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (looked at before the first frame and
    /// after each), calling <paramref name="eachFrame"/> after every frame; fails saying what was
    /// awaited once <paramref name="maxFrames"/> frames ran without it. Returns the frames run.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string because, Action? eachFrame = null)
    {
        var frames = 0;
        while (!condition())
        {
            if (frames == maxFrames)
            {
                Assert.Fail($"waited {frames} frames for {because}, in vain (at frame {Frame}, {World.Time.GameTime:F2} s of game time, scene \"{World.ActiveScene}\")");
            }
            World.Tick();
            frames++;
            eachFrame?.Invoke();
        }
        return frames;
    }

    /// <summary>The log's lines at one level, oldest first.</summary>
    public string[] Lines(LogLevel level) => Log.Recent.Where(l => l.Level == level).Select(l => l.Text).ToArray();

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

    public void Dispose()
    {
        Log.Dispose();
        World.ForgetCurrent();
    }
}
