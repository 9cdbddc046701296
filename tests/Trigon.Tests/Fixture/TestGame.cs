using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Fixture;

/// <summary>
/// A headless game made by <see cref="TestGameBuilder"/>: the world, its log and its data
/// directory (and the session, for a run started as one). Disposing it ends the session, closes
/// the log, removes the data directory it made and puts the process-wide state back
/// (<see cref="GameSession.ResetProcessState"/>).
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly bool ownsLog;
    private readonly string? ownedDirectory;
    private bool disposed;

    internal TestGame(World world, GameLog log, bool ownsLog, string? ownedDirectory, GameSession? session)
    {
        World = world;
        Log = log;
        Session = session;
        this.ownsLog = ownsLog;
        this.ownedDirectory = ownedDirectory;
    }

    public static TestGameBuilder Builder() => new();

    public World World { get; }

    /// <summary>The session of a run started as one (<see cref="TestGameBuilder.Session"/>), or null.</summary>
    public GameSession? Session { get; }

    public GameLog Log { get; }

    public DataDirectory Files => World.Files;

    /// <summary>The data directory's path.</summary>
    public string DataDir => World.Files.Path;

    /// <summary>The last frame that ran (the first frame is 1).</summary>
    public long Frame => World.Time.Frame;

    /// <summary>Game time since the start, in seconds.</summary>
    public double Seconds => World.Time.GameTime;

    public void Tick(int frames = 1) => World.Run(frames);

    /// <summary>Asks for the scene and runs the frame in which the load takes effect.</summary>
    public void Load(string scene)
    {
        Assert.True(World.LoadScene(scene), $"scene {scene} should exist");
        World.Tick();
    }

    public SceneObject Spawn(string name, Action<SceneObject> build, Vector3 position = default, float rotation = 0) =>
        World.Spawn(new Template(name, build), position, rotation);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (looked at before the first frame and
    /// after each), calling <paramref name="eachFrame"/> after every frame; fails saying what was
    /// awaited once <paramref name="maxFrames"/> frames ran without it. Returns the frames run.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string because, Action? eachFrame = null) =>
        RunUntil(World, condition, maxFrames, because, eachFrame);

    /// <summary>The same wait for a world made some other way.</summary>
    public static int RunUntil(World world, Func<bool> condition, int maxFrames, string because, Action? eachFrame = null)
    {
        var frames = 0;
        while (!condition())
        {
            if (frames == maxFrames)
            {
                Assert.Fail($"waited {frames} frames for {because}, in vain (at frame {world.Time.Frame}, {world.Time.GameTime:F2} s of game time, scene \"{world.ActiveScene}\")");
            }
            world.Tick();
            frames++;
            eachFrame?.Invoke();
        }
        return frames;
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed since the start.</summary>
    public void RunToTime(double seconds)
    {
        while (World.Time.GameTime < seconds - 1e-6)
        {
            World.Tick();
        }
    }

    /// <summary>The log's lines at one level, oldest first.</summary>
    public string[] Lines(LogLevel level) => Log.Recent.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Session?.Dispose(); // the services' database is written before its folder goes
        if (ownsLog)
        {
            Log.Dispose();
        }
        GameSession.ResetProcessState();
        if (ownedDirectory is not null)
        {
            try
            {
                Directory.Delete(ownedDirectory, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a leftover temporary directory is harmless
            }
        }
    }
}
