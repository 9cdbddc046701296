using System.Collections.Concurrent;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Tests.Services.Online;

/// <summary>
/// A data directory and the online link to a fake server, with the link's answers to the main
/// thread collected in a queue the test runs (<see cref="Main"/>), and short waits.
/// </summary>
public sealed class LinkFixture : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly ConcurrentQueue<Action> toMain = new();

    public LinkFixture(string dataPath, FakeGameServer server, TimeSpan? timeout = null, OnlineLinkOptions? options = null)
    {
        DataPath = dataPath;
        Log = new GameLog(null, toConsole: false);
        Files = new DataDirectory(dataPath);
        Link = new OnlineLink(ServerAddress.Parse(server.Address), Files, Log, toMain.Enqueue, options ?? Fast(timeout));
    }

    public string DataPath { get; }

    public GameLog Log { get; }

    public DataDirectory Files { get; }

    public OnlineLink Link { get; }

    public static OnlineLinkOptions Fast(TimeSpan? timeout = null) => new()
    {
        Timeout = timeout ?? TimeSpan.FromSeconds(5),
        ScanInterval = TimeSpan.FromMilliseconds(50),
        StatusInterval = TimeSpan.FromMilliseconds(100),
        MinRetry = TimeSpan.FromMilliseconds(50),
        MaxRetry = TimeSpan.FromMilliseconds(200),
    };

    public LinkFixture Start()
    {
        Link.Start();
        return this;
    }

    /// <summary>Runs what the link posted to the main thread.</summary>
    public void Main()
    {
        while (toMain.TryDequeue(out var action))
        {
            action();
        }
    }

    /// <summary>The outbox's items by kind and key, oldest first.</summary>
    public string[] Outbox() =>
        new Outbox(Link.OutboxFolder, Files).Items().Select(i => $"{i.Kind}:{i.Key[..Math.Min(12, i.Key.Length)]}").ToArray();

    public string[] Lines(params LogLevel[] levels) => Log.Recent.Where(l => levels.Contains(l.Level)).Select(l => l.Text).ToArray();

    public static void WaitFor(Func<bool> done, string what, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? Patience);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException("waited too long for " + what);
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>Writes a run file into runs/ as the game does (whole, then moved in), dated so the order is known.</summary>
    public static byte[] WriteRun(string dataPath, string name, string text, DateTime written)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var path = Path.Combine(dataPath, "runs", name);
        new DataDirectory(dataPath).WriteAtomic(path, bytes);
        File.SetLastWriteTimeUtc(path, written);
        return bytes;
    }

    public void Dispose()
    {
        Link.Dispose();
        Main();
        Log.Dispose();
    }
}
