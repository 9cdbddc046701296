using System.Numerics;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

/// <summary>
/// A headless world for the game's components, with its own empty data directory (removed
/// afterwards) and a quiet log the tests read, with the debug traces in it when <c>traces</c> is
/// set. Records and options start fresh and are put back.
/// </summary>
public sealed class GameTestWorld : IDisposable
{
    private readonly TestGame game;

    public GameTestWorld(IGameServices? services = null, ulong seed = 1, bool traces = false)
    {
        game = TestGame.Builder().Seed(seed).Services(services).Build();
        game.Log.DebugEnabled = traces;
    }

    public World World => game.World;

    public GameLog Log => game.Log;

    public double Seconds => game.Seconds;

    public SceneObject Spawn(string name, Action<SceneObject> build, Vector3 position = default, float rotation = 0) =>
        game.Spawn(name, build, position, rotation);

    public void Tick(int frames = 1) => game.Tick(frames);

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed since the start.</summary>
    public void RunUntil(double seconds) => game.RunToTime(seconds);

    /// <inheritdoc cref="TestGame.RunUntil(Func{bool}, int, string, Action?)"/>
    public int RunUntil(Func<bool> condition, int maxFrames, string because, Action? eachFrame = null) =>
        game.RunUntil(condition, maxFrames, because, eachFrame);

    /// <summary>The log's lines at one level, oldest first.</summary>
    public string[] Lines(LogLevel level) => game.Lines(level);

    public void Dispose() => game.Dispose();
}
