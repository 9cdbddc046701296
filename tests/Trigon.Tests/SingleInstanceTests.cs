/*
 * Starts the real game as a child process to check the lock on its data folder. One test holds the
 * lock itself and expects the child to be refused; the other lets the child hold it and expects to
 * be refused in turn, until the child is killed. Holders are told apart by process id.
 */
using System.Diagnostics;
using System.Globalization;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

/// <summary>One game per data folder, with the real executable: the second start is refused.</summary>
[Collection(ProcessCollections.SingleInstance)]
public sealed class SingleInstanceTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void HeadlessStart_OnAFolderAnotherGameHolds_ExitsOneWithOneLine_AndWritesNothing()
    {
        using var tmp = new TempDirectory();
        var files = new DataDirectory(tmp.Path);
        byte[] progress = [1, 2, 3];   // not even a good file: nothing may touch it
        File.WriteAllBytes(files.PathOf("nxnx.gd"), progress);
        var leftover = files.PathOf("nxnx.gd.~0123456789abcdef.tmp");
        // Stands for the unfinished write of a stopped run. While the folder is held it could be
        // the holder's, so the refused start must leave it alone.
        File.WriteAllBytes(leftover, [9]);

        ProcessResult refused;
        // The test process is the holder, so its own id is the one the refusal must name.
        using (DataDirectoryLock.TryAcquire(files, out _))
        {
            refused = GameProcess.Run(["--headless", "--scene", "transparency", "--frames", "30"], tmp.Path, Timeout);
        }

        Assert.Equal(1, refused.ExitCode);
        Assert.Equal("", refused.Stdout);
        var line = Assert.Single(refused.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(tmp.Path, line);
        Assert.Contains($"process {Environment.ProcessId}", line);
        Assert.Equal(progress, File.ReadAllBytes(files.PathOf("nxnx.gd")));
        Assert.True(File.Exists(leftover));
        Assert.False(File.Exists(files.PathOf("trigon.log")));

        // With the folder free the game runs, and clears what a stopped run left behind.
        var played = GameProcess.Run(["--headless", "--frames", "30"], tmp.Path, Timeout);

        // The three junk bytes are still in nxnx.gd at this start, and they must not stop the game
        // from running.
        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void RunningGame_HoldsItsFolderForItsWholeLife()
    {
        using var tmp = new TempDirectory();
        var files = new DataDirectory(tmp.Path);
        var exe = GameProcess.Executable;
        var start = new ProcessStartInfo(exe.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (exe.EndsWith(".dll", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(exe);
        }
        // The huge frame count keeps the game running until the test kills it.
        foreach (var a in new[] { "--headless", "--frames", "100000000" })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment[DataDirectory.EnvironmentVariable] = tmp.Path;
        start.Environment.Remove(GameLog.EnvironmentVariable);
        using var game = Process.Start(start)!;
        try
        {
            var lockFile = files.PathOf(DataDirectoryLock.FileName);
            var deadline = DateTime.UtcNow + Timeout;
            // The file can be there before the id is in it, so the loop waits for the child's own
            // id and not just for the file.
            while (!(File.Exists(lockFile) && BoundedFile.ReadAllText(lockFile, 64).Trim() == game.Id.ToString(CultureInfo.InvariantCulture)))
            {
                Assert.True(DateTime.UtcNow < deadline && !game.HasExited, "the game never took its folder's lock");
                Thread.Sleep(20);
            }

            Assert.Null(DataDirectoryLock.TryAcquire(files, out var holder));
            Assert.Equal(game.Id, holder);
        }
        finally
        {
            // Runs even when an assertion fails, or the game would go on alone. Kill doesn't wait
            // for the process to end, and the lock may be held until it has.
            game.Kill();
            game.WaitForExit();
        }

        using var free = DataDirectoryLock.TryAcquire(files, out _);   // the operating system let go with the process
        Assert.NotNull(free);
    }
}
