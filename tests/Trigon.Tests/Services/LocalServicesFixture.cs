using Trigon.Platform;
using Trigon.Services;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Services;

/// <summary>A headless world on the local services client, with its database in a fresh data directory.</summary>
public sealed class LocalServicesWorld : IDisposable
{
    private readonly TestGame game;
    private readonly GameLog? givenLog;

    public LocalServicesWorld(string? directory = null, bool online = true, Func<DateTime>? clock = null, int signInFrames = 3, GameLog? log = null, string? script = null)
    {
        var builder = TestGame.Builder();
        if (script is not null)
        {
            builder.InputScript(script);
        }
        if (directory is not null)
        {
            builder.DataDirectory(directory);
        }
        if (log is not null)
        {
            builder.Log(log);
            givenLog = log; // closed with the world, as a log of its own would be
        }
        game = builder.Build();
        Client = new LocalGameServices(World.Files, online, clock, signInFrames);
        Client.Bind(World);
        World.GameServices = Client;
    }

    public string Directory => game.DataDir;

    public string DatabasePath => Path.Combine(Directory, ServicesStore.FileName);

    public World World => game.World;

    public GameLog Log => game.Log;

    public LocalGameServices Client { get; }

    public void Tick(int frames = 1) => World.Run(frames);

    /// <inheritdoc cref="TestGame.RunUntil(Func{bool}, int, string, Action?)"/>
    public int RunUntil(Func<bool> condition, int maxFrames, string because, Action? eachFrame = null) =>
        game.RunUntil(condition, maxFrames, because, eachFrame);

    /// <summary>Runs frames until the client is signed in (or the sign-in failed), waiting for the database if it must.</summary>
    public bool SignIn()
    {
        bool? result = null;
        Client.Authenticate(ok => result = ok);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (result is null && DateTime.UtcNow < until)
        {
            World.Tick();
            if (result is null)
            {
                Thread.Sleep(1);
            }
        }
        return result ?? throw new TimeoutException("the sign-in never ended");
    }

    public void Flush() => Assert.True(Client.Store?.Flush(TimeSpan.FromSeconds(10)) ?? true, "the store did not finish writing");

    public string[] Lines(LogLevel level) => Log.Recent.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        Client.Dispose();
        game.Dispose();
        givenLog?.Dispose();
    }

    public static void TryDelete(string directory)
    {
        try
        {
            System.IO.Directory.Delete(directory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover temporary directory is harmless
        }
    }
}
