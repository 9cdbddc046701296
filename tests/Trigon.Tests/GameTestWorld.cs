using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests;

/// <summary>
/// A headless world for the game's components, with its own empty data directory (removed
/// afterwards) and a quiet log the tests read.
/// </summary>
public sealed class GameTestWorld : IDisposable
{
    private readonly string directory;

    public GameTestWorld(IGameServices? services = null, ulong seed = 1)
    {
        directory = Path.Combine(Path.GetTempPath(), "trigon-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        Log = new GameLog(null, toConsole: false);
        World = new World(new WorldOptions
        {
            Seed = seed,
            Files = new DataDirectory(directory),
            Log = Log,
            GameServices = services,
        });
    }

    public World World { get; }

    public GameLog Log { get; }

    public double Seconds => World.Time.GameTime;

    public SceneObject Spawn(string name, Action<SceneObject> build, Vector3 position = default, float rotation = 0) =>
        World.Spawn(new Template(name, build), position, rotation);

    public void Tick(int frames = 1) => World.Run(frames);

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed since the start.</summary>
    public void RunUntil(double seconds)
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
        Log.Dispose();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary directory is harmless.
        }
    }
}
