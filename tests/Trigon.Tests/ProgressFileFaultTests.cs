/*
 * Makes reads and writes of the progress file fail, through a full disk, injected exceptions or
 * directory permissions, and checks that neither the coins in memory nor the bytes on disk are
 * lost. The tests build a game over the failing storage, spawn the persistance component to stand
 * for entering a scene, and call the static save after changing the coins. The rule behind them is
 * an order: after a refused save, a later load must not replace newer memory with the older file
 * until a save has succeeded. Log counts and notices show that repeated failures are reported
 * once.
 */
using System.Numerics;
using Trigon.Platform;
using Trigon.Tests.Fixture;
using static Trigon.Tests.Fixture.ProgressBytes;

namespace Trigon.Tests;

/// <summary>
/// Saves that fail and files that cannot be read: the progress in memory and the file on disk
/// are both kept, one error is logged and one notice shown, and the next save tries again.
/// </summary>
public sealed class ProgressFileFaultTests : ProgressFileFixture
{
    // ---- failed saves ---------------------------------------------------------------------------

    [FactOnASmallDisk]
    public void FullDisk_KeepsTheOldFile_AndTheProgressInMemoryUntilASaveGetsThrough()
    {
        // The file starts with 50 coins and memory reaches 51 after the disk is filled. The save
        // fails, and the next scene's load must be refused, or the count would fall back to 50.
        // Deleting the filler frees the space that lets the same 51 coins be written.
        using var disk = new SmallDisk();
        var path = disk.Path + "/nxnx.gd";
        var old = Expected(OurLibrary, [1, 1, 1, 1, 50, 0, 0, 0, 1, 1, 1, 1]);
        File.WriteAllBytes(path, old);
        using var other = TestGame.Builder().DataDirectory(disk.Path).Log(log).Build();
        var world = other.World;
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);
        world.Tick();
        var filler = disk.Fill();
        coinmanager.addcoins(1);

        persistance.SaveShips();
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);   // the next scene
        world.Tick();

        Assert.Equal(51, coinmanager.ncoins);
        Assert.Equal(old, File.ReadAllBytes(path));
        // Listing the whole directory shows that the failed save left no partial or temporary file
        // beside the old one.
        Assert.Equal([filler, path], Directory.GetFileSystemEntries(disk.Path).Order(StringComparer.Ordinal));
        Assert.Equal(2, log.ErrorCount);   // the save, and the load it refused
        Assert.Equal("PROGRESS NOT SAVED", Notice(world).Heading);

        File.Delete(filler);
        persistance.SaveShips();

        Assert.Equal(51, persistance.Decode(File.ReadAllBytes(path)).ncoins);
    }

    /// <summary>
    /// Two exception types are needed because UnauthorizedAccessException does not derive from
    /// IOException, so a handler for the latter alone would let the former escape.
    /// </summary>
    private static readonly Dictionary<string, Func<string, Exception>> WriteFaultMakers = new()
    {
        ["read-only file system"] = p => new IOException($"{p}: Read-only file system"),
        ["immutable file"] = p => new UnauthorizedAccessException($"Access to the path '{p}' is denied."),
    };

    public static TheoryData<string> WriteFaults => new(WriteFaultMakers.Keys);

    /// <summary>
    /// The file holds 10 coins throughout the fault while memory goes 10, 11, 12. A scene load
    /// after either failed save would bring back 10 if it were let through, so the final 12 shows
    /// that both were refused. The second failed save and the second refused load add no further
    /// log line or notice.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void FailedSave_IsNotUndoneByTheNextScenesLoad_AndTheNextSaveRetries(string fault)
    {
        var disk = new FaultyDisk(dir);
        using var other = TestGame.Builder().DataDirectory(disk).Log(log).Build();
        var world = other.World;
        File.WriteAllBytes(ProgressPath, Expected(OurLibrary, [0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0]));
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);
        world.Tick();
        // Set only after the first scene has loaded, so the run starts from the 10 coins on disk.
        disk.WriteFault = WriteFaultMakers[fault];

        coinmanager.addcoins(1);   // a level's end
        persistance.SaveShips();
        var told = Notice(world);
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);
        world.Tick();
        coinmanager.addcoins(1);   // and the next one
        persistance.SaveShips();
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);
        world.Tick();

        Assert.Equal(12, coinmanager.ncoins);
        Assert.Equal(10, persistance.Decode(File.ReadAllBytes(ProgressPath)).ncoins);
        Assert.Equal(2, log.ErrorCount);   // once each: the save that fails, and the load that is refused
        Assert.Same(told, Notice(world));  // told once
        Assert.Equal("PROGRESS NOT SAVED", told.Heading);

        disk.WriteFault = null;
        persistance.SaveShips();
        // Memory is cleared so that the 12 can only come from the file, which also shows that a
        // successful save allows loads again.
        coinmanager.ncoins = 0;
        persistance.LoadShips();

        Assert.Equal(12, coinmanager.ncoins);
        Assert.True(log.Contains(LogLevel.Info, persistance.SavedLine));
    }

    // ---- files that cannot be read --------------------------------------------------------------

    public static TheoryData<string, int> ReadFaults => new()
    {
        // what the read throws, how many reads fail (-1: all of them)
        { "I/O error", -1 },
        { "access denied", -1 },
        { "I/O error", 1 },
    };

    /// <summary>
    /// Each scene loads twice, at creation and on the first frame. With one failing read the second
    /// try gets the 37 coins, so the win makes 38 and the save goes through. With endless failures
    /// memory starts at 0 and reaches 1. Saving that would destroy the 37 coins, so it is refused,
    /// and stays refused after the error has passed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadFaults))]
    public void UnreadableFile_IsNeverSavedOver_UnlessALoadReadsItBeforeAnythingChanged(string fault, int failures)
    {
        var disk = new FaultyDisk(dir)
        {
            ReadFailures = failures,
            ReadFault = fault == "access denied"
                ? p => new UnauthorizedAccessException($"access to {p} is denied")
                : p => new IOException($"{p} cannot be opened (Input/output error)"),
        };
        using var other = TestGame.Builder().DataDirectory(disk).Log(log).Build();
        var world = other.World;
        var good = Expected(OurLibrary, [1, 0, 1, 0, 37, 0, 0, 0, 0, 1, 0, 0]);
        File.WriteAllBytes(ProgressPath, good);

        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);   // the title
        world.Tick();
        // Taken before the coin is added, because afterwards the count is 38 or 1. It is checked
        // against the expected case further down.
        var readAtLast = coinmanager.ncoins == 37;
        coinmanager.addcoins(1);   // a boss challenge won
        persistance.SaveShips();
        disk.ReadFailures = 0;     // the error passes
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);   // the next scene
        world.Tick();
        persistance.SaveShips();

        Assert.Equal(failures > 0, readAtLast);
        if (readAtLast)
        {
            Assert.Equal(38, persistance.Decode(File.ReadAllBytes(ProgressPath)).ncoins);
            Assert.Equal(1, log.ErrorCount);
            Assert.Equal("PROGRESS FILE NOT READ", Notice(world).Heading);
        }
        else
        {
            // saving stays blocked for the session: the file keeps its 37 coins, the run its one coin
            Assert.Equal(good, File.ReadAllBytes(ProgressPath));
            Assert.Equal(1, coinmanager.ncoins);
            Assert.Equal(3, log.ErrorCount);   // once each: the read, the saves refused, the load refused
            Assert.Equal("PROGRESS NOT SAVED", Notice(world).Heading);
        }
        // A file that cannot be read is not treated as damaged, so it stays at its path and no
        // copy is made.
        Assert.Empty(KeptCopies());
    }

    [Fact]
    public void SaveIntoADataDirectoryThatCannotBeCreated_FailsWithOneError()
    {
        // A plain file stands where a parent directory is needed, so creating the data directory
        // beneath it fails on any system and for any user.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "a file where the data directory's parent should be");
        var blockedLog = new GameLog(null, toConsole: false);
        using var other = TestGame.Builder().DataDirectory(Path.Combine(blocker, "Trigon")).Log(blockedLog).Build();
        coinmanager.ncoins = 3;
        var before = Snapshot();

        persistance.SaveShips();

        Assert.Equal(before, Snapshot());
        // The single entry is the error, so the save did not also report success.
        var line = Assert.Single(blockedLog.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
    }

    [Fact]
    public void SaveIntoAReadOnlyDirectory_KeepsTheOldFile()
    {
        // File.SetUnixFileMode throws on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var old = Expected(OurLibrary, [0, 1, 0, 1, 7, 0, 0, 0, 0, 1, 0, 1]);
        File.WriteAllBytes(ProgressPath, old);
        // Without write permission no entry can be created in the directory, though the old file
        // itself may still be opened for writing. The expected error therefore depends on the save
        // needing a new entry there, not just writing into the old file.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (CanCreateFileIn(dir))
        {
            // permissions are not enforced for this user (root): the temporary-file case above covers the failure
            return;
        }
        coinmanager.ncoins = 3;
        var before = Snapshot();

        persistance.SaveShips();

        AssertOneSaveError(before);
        Assert.Equal(old, File.ReadAllBytes(ProgressPath));
    }

    /// <summary>
    /// Takes the snapshot made before the save and requires unchanged records and exactly one log
    /// entry, an error that names the file. It reads the fixture's own log, so it suits only games
    /// that write to that log.
    /// </summary>
    private void AssertOneSaveError(string before)
    {
        Assert.Equal(before, Snapshot());
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(ProgressPath, line.Text);
        Assert.False(log.Contains(LogLevel.Info, persistance.SavedLine));
    }

    /// <summary>
    /// Tries a real write, because permission bits do not tell whether they are enforced for the
    /// current user. The probe is deleted again to leave the directory as it was. Only a denied
    /// access counts as "no"; another exception fails the calling test.
    /// </summary>
    private static bool CanCreateFileIn(string directory)
    {
        var probe = Path.Combine(directory, "probe");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
