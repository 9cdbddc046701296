/*
 * Checks how DataDirectory chooses its folder and how WriteAtomic puts files into it. The folder
 * comes from an environment variable, and a blank value falls back to a rooted default path ending
 * in Trigon. Writes are judged by listing the target's folder afterwards: nothing but the target
 * may be there, whether the write succeeded or failed.
 */
using System.Text;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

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
        // finally block even when an assertion fails.
        var before = Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, value.Replace("{tmp}", tmp.Path));

            var dir = DataDirectory.FromEnvironment();

            if (expected is null)
            {
                // The rest of the default path depends on the user and the system, so only its
                // last part and its being absolute are checked.
                Assert.Equal("Trigon", Path.GetFileName(dir.Path));
                Assert.True(Path.IsPathRooted(dir.Path));
            }
            else
            {
                // The path is kept in normal form: a closing slash goes, and "a/.." folds away
                // although no folder "a" exists.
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
        // Longer than the new content on purpose: writing over it without cutting it short would
        // leave "new" followed by the old tail.
        File.WriteAllText(path, "an older and longer content");

        files.WriteAtomic(path, Encoding.UTF8.GetBytes("new"));

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void WriteAtomicMakesMissingDirectories()
    {
        using var tmp = new TempDirectory();
        // Neither "nested" nor "deeper" exists yet, so the write has to create both levels.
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

        // Only the blocking directory is left, so the failure path must also clear away whatever
        // it had written beside it.
        Assert.Equal([blocked], Directory.GetFileSystemEntries(tmp.Path));
    }
}
