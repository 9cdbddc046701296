using System.Text;
using System.Text.Json;
using Trigon.Platform;

namespace Trigon.Tests.Fixture;

/// <summary>
/// A game on a data directory of its own for the progress file's tests, with a log they read
/// (debug lines included: a load that reads a good file is one); the directory is made writable
/// again and removed afterwards.
/// </summary>
public abstract class ProgressFileFixture : IDisposable
{
    protected readonly string dir;
    protected readonly GameLog log;
    protected readonly TestGame game;
    protected readonly World world;

    protected ProgressFileFixture()
    {
        dir = Path.Combine(Path.GetTempPath(), "trigon-progress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        log = new GameLog(null, toConsole: false) { DebugEnabled = true };
        game = TestGame.Builder().DataDirectory(dir).Log(log).Build();
        world = game.World;
    }

    public void Dispose()
    {
        game.Dispose();
        if (Directory.Exists(dir))
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Prepend(dir))
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(entry, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
            Directory.Delete(dir, recursive: true);
        }
        GC.SuppressFinalize(this);
    }

    protected string ProgressPath => dir + "/nxnx.gd";

    /// <summary>Every field of every record, as the command line shows them.</summary>
    protected static string Snapshot()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            GameRecords.WriteRecords(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The damaged files kept aside, in name order.</summary>
    protected string[] KeptCopies() => [.. Directory.GetFileSystemEntries(dir, "nxnx.gd.damaged-*").Order(StringComparer.Ordinal)];

    protected ProgressNotice Notice() => Notice(world);

    protected static ProgressNotice Notice(World w) =>
        Assert.IsType<ProgressNotice>(w.Find(ProgressNotice.RootName)?.GetComponent<ProgressNotice>());
}
