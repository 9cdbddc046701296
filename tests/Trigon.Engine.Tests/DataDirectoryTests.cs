/*
 * Checks where the data directory is found and how files are written, cleaned up and locked in it,
 * using real files in a temporary directory that each test makes and deletes. The write tests
 * replace a file, create missing folders, fail on purpose and race eight writers, then list the
 * directory to see that only the target is left. The cleanup and lock tests plant near-miss names,
 * directories and links to show what must stay untouched.
 */
using System.Text;
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>Where the game keeps its files, and writing them whole.</summary>
public sealed class DataDirectoryTests
{
    // "{tmp}" stands for a fresh temporary directory; null means the default (no override).
    [Theory]
    [InlineData("{tmp}/data", "{tmp}/data")]
    [InlineData("{tmp}/data/", "{tmp}/data")]
    [InlineData("{tmp}/a/../data", "{tmp}/data")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    public void EnvironmentVariableOverridesTheDirectory(string value, string? expected)
    {
        using var tmp = new TempDirectory();
        // The variable belongs to the whole process, so the old value is kept and put back in the
        // finally block; otherwise later code would be pointed at a deleted directory.
        var before = Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, value.Replace("{tmp}", tmp.Path));

            var dir = DataDirectory.FromEnvironment();

            if (expected is null)
            {
                // The parent folder of the default depends on the machine and user, so only the
                // last name and rootedness are checked.
                Assert.Equal("Trigon", Path.GetFileName(dir.Path));
                Assert.True(Path.IsPathRooted(dir.Path));
            }
            else
            {
                // The comparison is on the plain string, so the trailing slash and the ".." must
                // already be resolved: "{tmp}/a/../data" has to come out as "{tmp}/data", though
                // "a" never exists.
                Assert.Equal(expected.Replace("{tmp}", tmp.Path), dir.Path);
            }
            Assert.Equal(Path.Combine(dir.Path, "trigon.log"), dir.PathOf("trigon.log"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, before);
        }
    }

    [Fact]
    public void WriteAtomicReplacesTheFileAndLeavesNoTemporaryFile()
    {
        using var tmp = new TempDirectory();
        var files = new DataDirectory(tmp.Path);
        var path = files.PathOf("progress.dat");
        // The old text has 27 characters and the new one 3, so overwriting in place without
        // truncating would leave a tail and fail the comparison.
        File.WriteAllText(path, "an older and longer content");

        files.WriteAtomic(path, Encoding.UTF8.GetBytes("new"));

        Assert.Equal("new", File.ReadAllText(path));
        // Listing the whole directory catches a leftover under any name, not just an expected one.
        Assert.Equal([path], Directory.GetFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void WriteAtomicMakesMissingDirectories()
    {
        using var tmp = new TempDirectory();
        // Neither "nested" nor "deeper" exists yet, so the write has to create two levels.
        var files = new DataDirectory(tmp["nested"]);
        var path = Path.Combine(files.Path, "deeper", "settings.dat");

        files.WriteAtomic(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void FailedWriteAtomicLeavesNoTemporaryFile()
    {
        using var tmp = new TempDirectory();
        var files = new DataDirectory(tmp.Path);
        var blocked = files.PathOf("progress.dat");
        Directory.CreateDirectory(blocked); // a directory where the file should go

        Assert.ThrowsAny<IOException>(() => files.WriteAtomic(blocked, [1]));

        // The blocking directory must survive the failed write, with nothing beside it.
        Assert.Equal([blocked], Directory.GetFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void WritersOfOneFile_NeverShareOrDeleteEachOthersTemporaryFiles()
    {
        // Two games on one folder used to write through one "nxnx.gd.tmp": each write failed, was cut
        // short by the other's move, or deleted the other's file. Each write now has a file of its own.
        using var tmp = new TempDirectory();
        var files = new DataDirectory(tmp.Path);
        var path = files.PathOf("nxnx.gd");
        // Writer w repeats one letter 4000 + w times: writer 0 gives 4000 of 'a', writer 7 gives
        // 4007 of 'h'. A mixed or shortened file therefore equals none of the eight arrays.
        var contents = Enumerable.Range(0, 8).Select(w => Enumerable.Repeat((byte)('a' + w), 4000 + w).ToArray()).ToArray();

        // An exception in any writer comes out of Parallel.For and fails the test, so all 320
        // writes must succeed.
        Parallel.For(0, contents.Length, new ParallelOptions { MaxDegreeOfParallelism = contents.Length }, w =>
        {
            for (var i = 0; i < 40; i++)
            {
                files.WriteAtomic(path, contents[w]);
            }
        });

        // Any writer may finish last, so the file has to match one whole array, whichever it is.
        Assert.Contains(File.ReadAllBytes(path), contents);
        Assert.Equal([path], Directory.GetFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void WriteAtomic_NeverWritesThroughALinkPlantedAtATemporaryName()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var tmp = new TempDirectory();
        var files = new DataDirectory(tmp.Path);
        var path = files.PathOf("nxnx.gd");
        var victim = tmp["victim"];
        File.WriteAllText(victim, "not the game's");
        File.CreateSymbolicLink(path + ".tmp", victim);   // the name every save used to write through

        files.WriteAtomic(path, [1, 2, 3]);

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void LeftoverTemporaryFiles_OnlyOursAreRemoved()
    {
        using var tmp = new TempDirectory();
        var files = new DataDirectory(tmp.Path);
        // Two shapes count as ours: a name followed by ".~", 16 lowercase hex digits and ".tmp",
        // or plain ".tmp" directly after one of two known file names.
        string[] ours = ["nxnx.gd.~0123456789abcdef.tmp", "settings.json.~fedcba9876543210.tmp", "nxnx.gd.tmp", "settings.json.tmp"];
        // Each name misses narrowly: an unknown or longer base name, 4 digits instead of 16,
        // uppercase digits, or no ".tmp" at the end.
        string[] others = ["notes.tmp", "services.db.tmp", "xnxnx.gd.tmp", "nxnx.gd.~0123.tmp", "nxnx.gd.~0123456789ABCDEF.tmp", "nxnx.gd", "nxnx.gd.damaged-20261225-031943"];
        foreach (var name in ours.Concat(others))
        {
            // Each file holds its own name, so the last checks notice changed content as well as
            // deletion.
            File.WriteAllText(tmp[name], name);
        }
        // The name fits the pattern, but it is a directory and so must stay.
        Directory.CreateDirectory(tmp["saves.~aaaaaaaaaaaaaaaa.tmp"]);
        if (!OperatingSystem.IsWindows())
        {
            // The name fits here too, but a link must not be reported as removed, and its target
            // is among the files that must keep their content.
            File.CreateSymbolicLink(tmp["link.~bbbbbbbbbbbbbbbb.tmp"], tmp["notes.tmp"]);
        }

        var removed = files.RemoveLeftoverTemporaryFiles();

        // Both sides are sorted because the order of removal is not part of the contract.
        Assert.Equal(ours.Order(StringComparer.Ordinal), removed.Order(StringComparer.Ordinal));
        Assert.All(ours, n => Assert.False(File.Exists(tmp[n])));
        Assert.All(others, n => Assert.Equal(n, File.ReadAllText(tmp[n])));
        Assert.True(Directory.Exists(tmp["saves.~aaaaaaaaaaaaaaaa.tmp"]));
    }

    [Fact]
    public void DirectoryLock_IsHeldByOneHolderAtATime_AndSaysWhoHasIt()
    {
        using var tmp = new TempDirectory();
        var files = new DataDirectory(tmp["data"]);   // made by the lock

        var first = DataDirectoryLock.TryAcquire(files, out var none);
        Assert.NotNull(first);
        Assert.Null(none);

        using (first)
        {
            // A second attempt gets null rather than an exception, even within the same process,
            // so the reported holder is this process's own id.
            Assert.Null(DataDirectoryLock.TryAcquire(files, out var holder));
            Assert.Equal(Environment.ProcessId, holder);
        }

        // Leaving the using block above released the lock, so it can be taken again. This one is
        // released before the temporary directory is deleted, since using variables are disposed
        // in reverse order.
        using var again = DataDirectoryLock.TryAcquire(files, out _);
        Assert.NotNull(again);
        Assert.True(File.Exists(files.PathOf(DataDirectoryLock.FileName)));
    }

    [Fact]
    public void DirectoryLock_RefusesALinkPlantedAsItsFile()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var tmp = new TempDirectory();
        var files = new DataDirectory(tmp.Path);
        File.WriteAllText(tmp["victim"], "not the game's");
        File.CreateSymbolicLink(files.PathOf(DataDirectoryLock.FileName), tmp["victim"]);

        // A planted link gives an exception, unlike a lock held elsewhere, which gives null.
        Assert.ThrowsAny<IOException>(() => DataDirectoryLock.TryAcquire(files, out _));
        Assert.Equal("not the game's", File.ReadAllText(tmp["victim"]));
    }
}
