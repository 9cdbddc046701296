/*
 * Tests persistance.SaveShips, LoadShips and Decode on real files in a temporary directory.
 * Expected spells out the file byte by byte, while NrbfFile builds variants with changed members,
 * types or records. The progress lives in static records, so tests compare Snapshot texts to see
 * whether a call changed them. Tests that need a failing disk build a second TestGame, and the
 * static calls then use that game's directory. Spawning a persistance component stands for
 * entering a scene, since it loads at creation and again on its first frame.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

/// <summary>
/// The progress file "nxnx.gd": its exact bytes, loading files written by this and other builds,
/// and keeping progress safe when a file is bad or a save cannot be written.
/// </summary>
public sealed class ProgressFileTests : IDisposable
{
    /// <summary>
    /// The full name goes into the file, so file lengths and patch offsets are computed from it and
    /// not written as fixed numbers.
    /// </summary>
    private static readonly string OurLibrary = typeof(persistance).Assembly.FullName!;

    private readonly string dir;
    private readonly GameLog log;
    private readonly TestGame game;
    private readonly World world;

    public ProgressFileTests()
    {
        // The random part gives each test a directory of its own, so files from one test cannot be
        // picked up by another.
        dir = Path.Combine(Path.GetTempPath(), "trigon-progress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        log = new GameLog(null, toConsole: false);
        game = TestGame.Builder().DataDirectory(dir).Log(log).Build();
        world = game.World;
    }

    public void Dispose()
    {
        // The game goes first, so that it is finished with the directory before that is deleted.
        game.Dispose();
        if (Directory.Exists(dir))
        {
            // One test takes the write permission off the directory, and nothing inside could be
            // deleted until it is back. Prepending dir restores the directory itself before its
            // entries.
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Prepend(dir))
            {
                // File.SetUnixFileMode throws on Windows, which has no such permission bits.
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(entry, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Tests also search log lines for this exact text, so the separator has to be the one the log
    /// prints.
    /// </summary>
    private string ProgressPath => dir + "/nxnx.gd";

    // ---- the bytes ------------------------------------------------------------------------------

    /// <summary>The file as laid out by hand: header, library, class with nine typed members, values, end.</summary>
    private static byte[] Expected(string library, byte[] values)
    {
        var lib = Encoding.UTF8.GetBytes(library);
        // The string length is stored seven bits to a byte, so a name of 128 bytes or more would
        // need a second length byte and shift everything after it.
        Assert.True(lib.Length < 128, "the one-byte length prefix below needs a short name");
        return
        [
            // header: record 0, root id 1, header id -1, version 1.0
            0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,
            // binary library: record 12, id 2, name
            0x0C, 2, 0, 0, 0, (byte)lib.Length, .. lib,
            // class with members and types: record 5, object id 1, class name, 9 members
            0x05, 1, 0, 0, 0, 17, .. "persistance+ships"u8, 9, 0, 0, 0,
            2, .. "sg"u8, 2, .. "vs"u8, 3, .. "sgm"u8, 3, .. "vsm"u8, 6, .. "ncoins"u8,
            5, .. "endur"u8, 6, .. "bossch"u8, 4, .. "hist"u8, 4, .. "boss"u8,
            // binary type codes: all primitive
            0, 0, 0, 0, 0, 0, 0, 0, 0,
            // primitive type codes: Boolean x4, Int32, Boolean x4
            1, 1, 1, 1, 8, 1, 1, 1, 1,
            // library id 2
            2, 0, 0, 0,
            .. values,
            // message end
            0x0B,
        ];
    }

    [Fact]
    public void AllFalseZeroCoinFile_IsExactlyTheLayout()
    {
        // Nothing is set first: the zeros expected below rely on the constructor's game build
        // leaving the records at their starting values.
        persistance.SaveShips();

        var bytes = File.ReadAllBytes(ProgressPath);
        // The twelve value bytes are four flags, four bytes of coins and four flags.
        Assert.Equal(Expected(OurLibrary, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]), bytes);
        // Without the library name the parts are 17 header bytes, 6 before the name, 27 up to the
        // member names, 44 of names, 18 type codes, 4 for the library id, 12 of values and 1 end
        // byte: 129.
        Assert.Equal(129 + Encoding.UTF8.GetByteCount(OurLibrary), bytes.Length);
        Assert.True(log.Contains(LogLevel.Info, "SAVED"));
        Assert.Equal(0, log.ErrorCount);
        // A finished save leaves no temporary file beside the real one.
        Assert.False(File.Exists(ProgressPath + ".tmp"));
    }

    [Fact]
    public void MixedFile_PutsEachRecordFieldUnderItsMemberAndCoinsLittleEndian()
    {
        // neighbours differ so a swapped member shows: shipstruct's field order is sg, sgm, vs, vsm
        shipstruct.sg = true;
        shipstruct.sgm = true;
        gmstruct.endur = true;
        structfull.boss = true;
        // Four different bytes make any wrong byte order visible; little-endian gives 2C 03 02 01.
        coinmanager.ncoins = 0x0102_032C;

        persistance.SaveShips();

        // sg vs sgm vsm | ncoins | endur bossch hist boss
        byte[] values = [1, 0, 1, 0, 0x2C, 0x03, 0x02, 0x01, 1, 0, 0, 1];
        Assert.Equal(Expected(OurLibrary, values), File.ReadAllBytes(ProgressPath));
    }

    [Fact]
    public void SaveReplacesTheWholeEarlierFile()
    {
        // The old file is longer than a real one, so a save that wrote over its start without
        // shortening it would leave 4096 bytes.
        File.WriteAllBytes(ProgressPath, new byte[4096]);

        persistance.SaveShips();

        Assert.Equal(129 + Encoding.UTF8.GetByteCount(OurLibrary), new FileInfo(ProgressPath).Length);
    }

    // ---- loading good files ---------------------------------------------------------------------

    public static TheoryData<bool, bool, bool, bool, int, bool, bool, bool, bool> StoredStates => new()
    {
        // sg, vs, sgm, vsm, ncoins, endur, bossch, hist, boss
        { false, true, false, false, 5, false, false, false, false },   // the V-ship bought with 40 of 45 coins
        { true, false, true, false, -45, true, false, false, true },    // a negative balance survives
        { true, true, true, true, int.MaxValue, true, true, true, true },
        { false, false, false, true, int.MinValue, false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(StoredStates))]
    public void SavedProgress_ComesBackAfterARestart(bool sg, bool vs, bool sgm, bool vsm, int ncoins, bool endur, bool bossch, bool hist, bool boss)
    {
        (shipstruct.sg, shipstruct.vs, shipstruct.sgm, shipstruct.vsm) = (sg, vs, sgm, vsm);
        coinmanager.ncoins = ncoins;
        (gmstruct.endur, gmstruct.bossch, structfull.hist, structfull.boss) = (endur, bossch, hist, boss);
        persistance.SaveShips();
        var saved = Snapshot();

        // Clearing the records means that the values compared below can only have come from the
        // file.
        GameRecords.ResetForTests();
        persistance.LoadShips();

        Assert.Equal(saved, Snapshot());
        Assert.True(log.Contains(LogLevel.Info, "LOADED"));
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void LoadLeavesTheUnstoredRecordsAlone()
    {
        // Saved before the changes below, so a load that touched these records would put other
        // values in their place.
        persistance.SaveShips();
        playerStruct.gscore = 1234;
        levelStruct.level = 6;
        shipChooser.sgray = true;
        gameOver.iscont = false;
        var before = Snapshot();

        persistance.LoadShips();

        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void FileWrittenByAnotherLibrary_Loads()
    {
        File.WriteAllBytes(ProgressPath, Expected("Other, Version=1.0.0.0", [0, 1, 0, 1, 0x2C, 0x01, 0, 0, 0, 1, 1, 0]));

        persistance.LoadShips();

        Assert.Equal((false, true, false, true), (shipstruct.sg, shipstruct.vs, shipstruct.sgm, shipstruct.vsm));
        // The coin bytes 2C 01 00 00 read as 44 + 1 * 256 = 300.
        Assert.Equal(300, coinmanager.ncoins);
        Assert.Equal((false, true, true, false), (gmstruct.endur, gmstruct.bossch, structfull.hist, structfull.boss));
        Assert.True(log.Contains(LogLevel.Info, "LOADED"));
    }

    [Fact]
    public void MembersAreMatchedByNameNotPosition()
    {
        // the same members stored in another order (as another writer might): coins first, boss last
        var file = new NrbfFile();
        // The default members have to go first, or each name would be in the file twice.
        file.Members.Clear();
        file.Members.AddRange([
            ("ncoins", 8, BitConverter.GetBytes(77)), ("boss", 1, [1]), ("hist", 1, [0]), ("bossch", 1, [1]),
            ("endur", 1, [0]), ("vsm", 1, [1]), ("sgm", 1, [0]), ("vs", 1, [0]), ("sg", 1, [1]),
        ]);
        File.WriteAllBytes(ProgressPath, file.Build());

        persistance.LoadShips();

        Assert.Equal(77, coinmanager.ncoins);
        Assert.Equal((true, false, false, true), (shipstruct.sg, shipstruct.vs, shipstruct.sgm, shipstruct.vsm));
        Assert.Equal((false, true, false, true), (gmstruct.endur, gmstruct.bossch, structfull.hist, structfull.boss));
    }

    [Fact]
    public void MissingFile_LoadChangesNothingAndLogsNothing()
    {
        // A value other than the starting zero shows whether a load without a file resets the
        // records.
        coinmanager.ncoins = 8;
        var before = Snapshot();

        persistance.LoadShips();

        Assert.Equal(before, Snapshot());
        // Having no file is the normal state before the first save, so it must not count as an
        // error.
        Assert.Empty(log.Recent);
        Assert.False(File.Exists(ProgressPath));
    }

    // ---- bad files ------------------------------------------------------------------------------

    private static readonly Dictionary<string, Action<string>> BadFileMakers = new()
    {
        ["empty"] = p => File.WriteAllBytes(p, []),
        ["text"] = p => File.WriteAllText(p, "coins=9000\n"),
        ["cut in the header"] = p => File.WriteAllBytes(p, Good()[..10]),
        ["cut in the member names"] = p => File.WriteAllBytes(p, Good()[..60]),
        ["cut in the values"] = p => File.WriteAllBytes(p, Good()[..^6]),
        ["no message end"] = p => File.WriteAllBytes(p, Good()[..^1]),
        ["header record type changed"] = p => File.WriteAllBytes(p, Patched(Good(), 0, 0x7F)),
        ["class record type changed"] = p => File.WriteAllBytes(p, Patched(Good(), 23 + LibraryLength(), 0x63)),
        ["member count changed"] = p => File.WriteAllBytes(p, Patched(Good(), 23 + LibraryLength() + 23, 200)),
        ["bytes after the message end"] = p => File.WriteAllBytes(p, [.. Good(), 0, 1, 2]),
        ["another class name"] = p => File.WriteAllBytes(p, new NrbfFile { ClassName = "persistance+shops" }.Build()),
        ["class in a namespace"] = p => File.WriteAllBytes(p, new NrbfFile { ClassName = "Other.persistance+ships" }.Build()),
        ["a member missing"] = p => File.WriteAllBytes(p, new NrbfFile().Without("hist").Build()),
        ["a member renamed"] = p => File.WriteAllBytes(p, new NrbfFile().Renamed("vsm", "vsx").Build()),
        ["an extra member"] = p => File.WriteAllBytes(p, new NrbfFile().With(("gold", 8, BitConverter.GetBytes(5))).Build()),
        ["coins as a 64-bit number"] = p => File.WriteAllBytes(p, new NrbfFile().Retyped("ncoins", 9, BitConverter.GetBytes(5L)).Build()),
        ["a flag as a number"] = p => File.WriteAllBytes(p, new NrbfFile().Retyped("sg", 8, BitConverter.GetBytes(1)).Build()),
        ["a second object after the root"] = p => File.WriteAllBytes(p, new NrbfFile { ExtraRecord = true }.Build()),
        ["root is a string"] = p => File.WriteAllBytes(p, [.. Good()[..17], 0x06, 1, 0, 0, 0, 3, .. "abc"u8, 0x0B]),
        ["far too large"] = p => File.WriteAllBytes(p, [.. Good(), .. new byte[100_000]]),
        ["a directory"] = p => Directory.CreateDirectory(p),
    };

    /// <summary>
    /// Only the names are passed as test data; the test looks the action up by name, which also
    /// gives each case a readable title.
    /// </summary>
    public static TheoryData<string> BadFiles => new(BadFileMakers.Keys);

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_IsAbandonedWhole_KeptAsideWithItsBytes_AndNoSaveReplacesTheCopy(string kind)
    {
        // These values differ from those in Good, which has 200 coins, sg and sgm, so even one
        // field taken from a damaged file would change the snapshot.
        shipstruct.vs = true;
        gmstruct.bossch = true;
        structfull.hist = true;
        coinmanager.ncoins = 41;
        var before = Snapshot();
        BadFileMakers[kind](ProgressPath);
        // File.Exists is false for a directory, so null marks the case that has no bytes to
        // compare.
        var original = File.Exists(ProgressPath) ? File.ReadAllBytes(ProgressPath) : null;

        persistance.LoadShips();
        // The first load has moved the bad file away, so the second finds none and must stay
        // silent; the single log line below depends on it.
        persistance.LoadShips();   // as the component does: at creation and on its first frame

        Assert.Equal(before, Snapshot());
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(ProgressPath, line.Text);
        var kept = Assert.Single(KeptCopies());
        Assert.Contains(kept, line.Text);
        // Path.Exists also sees directories, so this covers the case where a directory stood in
        // the file's place.
        Assert.False(Path.Exists(ProgressPath));
        Assert.Contains(Path.GetFileName(kept), Notice().Body);

        persistance.SaveShips();

        Assert.Equal(41, persistance.Decode(File.ReadAllBytes(ProgressPath)).ncoins);
        // The save may write a new progress file but must neither remove the kept copy nor add
        // another.
        Assert.Equal([kept], KeptCopies());
        if (original is null)
        {
            // A directory is moved aside as it is, so there is only its existence to check.
            Assert.True(Directory.Exists(kept));
        }
        else
        {
            Assert.Equal(original, File.ReadAllBytes(kept));
        }
    }

    [Fact]
    public void EachDamagedFile_IsKeptUnderANameOfItsOwn()
    {
        var disk = new FaultyDisk(dir);   // its clock stands still, so both copies have the same date
        using var other = TestGame.Builder().DataDirectory(disk).Log(log).Build();
        // The two cuts differ in length, so the asserts can tell which copy holds which file.
        byte[] first = Good()[..40], second = Good()[..^1];
        var stamp = dir + "/nxnx.gd.damaged-20261225-031943";

        File.WriteAllBytes(ProgressPath, first);
        persistance.LoadShips();
        persistance.SaveShips();
        File.WriteAllBytes(ProgressPath, second);   // damaged again, over the new save
        persistance.LoadShips();
        persistance.SaveShips();

        // Ordinal order puts the shorter name before the one with the -2 suffix.
        Assert.Equal([stamp, stamp + "-2"], KeptCopies());
        Assert.Equal(first, File.ReadAllBytes(stamp));
        Assert.Equal(second, File.ReadAllBytes(stamp + "-2"));
        Assert.Equal(2, log.Recent.Count(l => l is (LogLevel.Info, "SAVED")));
    }

    [Theory]
    [InlineData("a directory")]
    [InlineData("cut in the values")]
    [InlineData("far too large")]
    public void SaveWithNoLoadBeforeIt_StillKeepsADamagedFileAside(string kind)
    {
        BadFileMakers[kind](ProgressPath);
        var original = File.Exists(ProgressPath) ? File.ReadAllBytes(ProgressPath) : null;
        coinmanager.ncoins = 3;

        // No load has looked at the file yet, so the save itself has to recognise the damage and
        // move the file aside before writing.
        persistance.SaveShips();

        Assert.Equal(3, persistance.Decode(File.ReadAllBytes(ProgressPath)).ncoins);
        var kept = Assert.Single(KeptCopies());
        Assert.True(original is null ? Directory.Exists(kept) : original.SequenceEqual(File.ReadAllBytes(kept)));
        Assert.True(log.Contains(LogLevel.Info, "SAVED"));
    }

    [Fact]
    public void GoodFileAfterABadOne_LoadsAgain()
    {
        // The last six bytes are the end mark, the four last flags and the top byte of the coins,
        // so the file breaks off inside a number.
        File.WriteAllBytes(ProgressPath, Good()[..^6]);
        persistance.LoadShips();
        File.WriteAllBytes(ProgressPath, Expected(OurLibrary, [1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0]));

        // The earlier failure must not block later loads once a good file is in place.
        persistance.LoadShips();

        Assert.True(shipstruct.sg);
        Assert.Equal(9, coinmanager.ncoins);
        Assert.True(log.Contains(LogLevel.Info, "LOADED"));
    }

    // ---- failed saves ---------------------------------------------------------------------------

    [FactOnASmallDisk]
    public void FullDisk_KeepsTheOldFile_AndTheProgressInMemoryUntilASaveGetsThrough()
    {
        using var disk = new SmallDisk();
        var path = disk.Path + "/nxnx.gd";
        var old = Expected(OurLibrary, [1, 1, 1, 1, 50, 0, 0, 0, 1, 1, 1, 1]);
        File.WriteAllBytes(path, old);
        using var other = TestGame.Builder().DataDirectory(disk.Path).Log(log).Build();
        var world = other.World;
        // Loading first puts the file's 50 coins in memory, which the coin added below turns into
        // 51.
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);
        world.Tick();
        // Fill takes up the free space and returns the path of the file it used, so that the test
        // can free the space again.
        var filler = disk.Fill();
        coinmanager.addcoins(1);

        persistance.SaveShips();
        // Loading the old file here would set the coins back to 50, so the load must be refused
        // while unsaved progress is in memory.
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);   // the next scene
        world.Tick();

        Assert.Equal(51, coinmanager.ncoins);
        Assert.Equal(old, File.ReadAllBytes(path));
        // Only the filler and the old file may remain; a half-written temporary file would appear
        // as a third entry.
        Assert.Equal([filler, path], Directory.GetFileSystemEntries(disk.Path).Order(StringComparer.Ordinal));
        Assert.Equal(2, log.ErrorCount);   // the save, and the load it refused
        Assert.Equal("PROGRESS NOT SAVED", Notice(world).Heading);

        File.Delete(filler);
        // With space free again, an ordinary save is enough; no restart or reload is needed.
        persistance.SaveShips();

        Assert.Equal(51, persistance.Decode(File.ReadAllBytes(path)).ncoins);
    }

    /// <summary>
    /// UnauthorizedAccessException does not derive from IOException, so a save that catches only
    /// one of them would fail one of these cases.
    /// </summary>
    private static readonly Dictionary<string, Func<string, Exception>> WriteFaultMakers = new()
    {
        ["read-only file system"] = p => new IOException($"{p}: Read-only file system"),
        ["immutable file"] = p => new UnauthorizedAccessException($"Access to the path '{p}' is denied."),
    };

    public static TheoryData<string> WriteFaults => new(WriteFaultMakers.Keys);

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void FailedSave_IsNotUndoneByTheNextScenesLoad_AndTheNextSaveRetries(string fault)
    {
        var disk = new FaultyDisk(dir);
        using var other = TestGame.Builder().DataDirectory(disk).Log(log).Build();
        var world = other.World;
        // The file starts with 10 coins and keeps them through both failed saves, while memory
        // goes from 10 to 11 to 12.
        File.WriteAllBytes(ProgressPath, Expected(OurLibrary, [0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0]));
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);
        world.Tick();
        disk.WriteFault = WriteFaultMakers[fault];

        coinmanager.addcoins(1);   // a level's end
        persistance.SaveShips();
        // Kept so that the assert below can show that the second failure left the same notice up
        // and did not make a new one.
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
        // Memory is zeroed so that the 12 must come from the file. It also shows that a successful
        // save lifts the refusal to load.
        coinmanager.ncoins = 0;
        persistance.LoadShips();

        Assert.Equal(12, coinmanager.ncoins);
        Assert.True(log.Contains(LogLevel.Info, "SAVED"));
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
    /// With one failing read, the load at creation fails and the one on the first frame succeeds,
    /// so 37 + 1 = 38 coins are saved. With all reads failing, the run begins at 0, earns 1, and
    /// may not write over a file it has never seen.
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
        // Taken before the coin is added, since afterwards the count would be 38 even when the
        // file had been read.
        var readAtLast = coinmanager.ncoins == 37;
        coinmanager.addcoins(1);   // a boss challenge won
        persistance.SaveShips();
        disk.ReadFailures = 0;     // the error passes
        // The disk works again, but the progress has changed since the failed read, so loading now
        // would throw away the coin just earned.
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
        // A read error says nothing about the file's contents, so the file is not treated as
        // damaged and stays where it is.
        Assert.Empty(KeptCopies());
    }

    [Fact]
    public void SaveIntoADataDirectoryThatCannotBeCreated_FailsWithOneError()
    {
        // A plain file in the middle of the path stops the directory from being created for any
        // user, root included, which permission bits would not.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "a file where the data directory's parent should be");
        // A log of its own keeps messages from the constructor's game out of the single-line check
        // below.
        var blockedLog = new GameLog(null, toConsole: false);
        using var other = TestGame.Builder().DataDirectory(Path.Combine(blocker, "Trigon")).Log(blockedLog).Build();
        coinmanager.ncoins = 3;
        var before = Snapshot();

        persistance.SaveShips();

        Assert.Equal(before, Snapshot());
        var line = Assert.Single(blockedLog.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
    }

    [Fact]
    public void SaveIntoAReadOnlyDirectory_KeepsTheOldFile()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var old = Expected(OurLibrary, [0, 1, 0, 1, 7, 0, 0, 0, 0, 1, 0, 1]);
        File.WriteAllBytes(ProgressPath, old);
        // Read and execute without write lets the old file be found and read, but no new file can
        // be created beside it.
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
    /// Takes a snapshot made before the save and checks that the save failed with one error that
    /// names the file, and left the records alone. It needs a log with no earlier lines.
    /// </summary>
    private void AssertOneSaveError(string before)
    {
        Assert.Equal(before, Snapshot());
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(ProgressPath, line.Text);
        Assert.False(log.Contains(LogLevel.Info, "SAVED"));
    }

    /// <summary>
    /// Tries a real write, since the mode bits do not bind root. Only a denied access counts as a
    /// no; any other failure ends the test, and the probe is deleted so that it leaves no trace.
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

    // ---- the component --------------------------------------------------------------------------

    [Fact]
    public void Component_LoadsAtCreationAndAgainOnItsFirstFrame()
    {
        File.WriteAllBytes(ProgressPath, Expected(OurLibrary, [0, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0]));

        // Spawn alone triggers the first load, so the coins are checked before any frame has run.
        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);
        Assert.Equal(12, coinmanager.ncoins);

        coinmanager.ncoins = 3;   // an unsaved change is overwritten on the first frame
        world.Tick();

        Assert.Equal(12, coinmanager.ncoins);
        Assert.Equal(2, log.Recent.Count(l => l is (LogLevel.Info, "LOADED")));
    }

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>Every field of every record, as the command line shows them.</summary>
    private static string Snapshot()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because the writer holds text back until
        // it is flushed or disposed.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            GameRecords.WriteRecords(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The file system promises no order for its entries, so they are sorted to make comparisons
    /// with a list stable.
    /// </summary>
    private string[] KeptCopies() => [.. Directory.GetFileSystemEntries(dir, "nxnx.gd.damaged-*").Order(StringComparer.Ordinal)];

    private ProgressNotice Notice() => Notice(world);

    /// <summary>
    /// IsType fails on null, so a missing root object or component fails the test here; call it
    /// only where a notice must be showing.
    /// </summary>
    private static ProgressNotice Notice(World w) =>
        Assert.IsType<ProgressNotice>(w.Find(ProgressNotice.RootName)?.GetComponent<ProgressNotice>());

    /// <summary>
    /// Builds a new array on each call, so a caller may change the result without affecting other
    /// cases.
    /// </summary>
    private static byte[] Good() => Expected(OurLibrary, [1, 0, 1, 0, 200, 0, 0, 0, 1, 0, 1, 0]);

    /// <summary>
    /// Used to find patch offsets. The class record starts at 23 + this length: 17 header bytes
    /// plus 6 before the library name. Another 23 bytes (type, object id, name length and the
    /// 17-byte class name) lead to the low byte of the member count.
    /// </summary>
    private static int LibraryLength() => Encoding.UTF8.GetByteCount(OurLibrary);

    /// <summary>
    /// Changes the given array itself and returns it only so that calls can be nested; pass an
    /// array that nothing else uses.
    /// </summary>
    private static byte[] Patched(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }

    /// <summary>A progress-like file whose class, members and trailing records a test can change.</summary>
    private sealed class NrbfFile
    {
        public string ClassName { get; init; } = "persistance+ships";

        public bool ExtraRecord { get; init; }

        /// <summary>
        /// Each entry holds a name, a type code (1 for a flag, 8 for a 32-bit number) and the raw
        /// value bytes. Their order here is their order in the file, and the methods below change
        /// this list and return the same object.
        /// </summary>
        public List<(string Name, byte Type, byte[] Value)> Members { get; } =
        [
            ("sg", 1, [1]), ("vs", 1, [0]), ("sgm", 1, [1]), ("vsm", 1, [0]), ("ncoins", 8, BitConverter.GetBytes(6)),
            ("endur", 1, [1]), ("bossch", 1, [0]), ("hist", 1, [1]), ("boss", 1, [0]),
        ];

        public NrbfFile Without(string name)
        {
            Members.RemoveAll(m => m.Name == name);
            return this;
        }

        public NrbfFile Renamed(string name, string newName)
        {
            // An unknown name gives -1 and the indexer then throws, so a misspelt test case cannot
            // pass unnoticed.
            var i = Members.FindIndex(m => m.Name == name);
            Members[i] = Members[i] with { Name = newName };
            return this;
        }

        public NrbfFile Retyped(string name, byte type, byte[] value)
        {
            var i = Members.FindIndex(m => m.Name == name);
            // Type and value are replaced together because they must agree in width: code 8 takes
            // four bytes and code 9 takes eight.
            Members[i] = (name, type, value);
            return this;
        }

        public NrbfFile With((string Name, byte Type, byte[] Value) member)
        {
            Members.Add(member);
            return this;
        }

        public byte[] Build()
        {
            using var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                // The header is one byte and four 32-bit numbers, 17 bytes in all, the same as at
                // the start of Expected.
                w.Write((byte)0);
                w.Write(1);
                w.Write(-1);
                w.Write(1);
                w.Write(0);
                w.Write((byte)12);
                w.Write(2);
                // BinaryWriter puts the length before the string in as many bytes as it needs, so
                // the 128-byte limit of Expected does not apply here.
                w.Write(OurLibrary);
                w.Write((byte)5);
                w.Write(1);
                w.Write(ClassName);
                // The count follows the list, so a file with a member added or removed is still
                // well formed, and only a check of the members themselves can reject it.
                w.Write(Members.Count);
                // The format stores members by column: all names, all binary types, all primitive
                // types and, after the library id, all values. Each pass must go through the list
                // in the same order, or names and values would no longer match.
                Members.ForEach(m => w.Write(m.Name));
                Members.ForEach(_ => w.Write((byte)0));
                Members.ForEach(m => w.Write(m.Type));
                w.Write(2);
                // Writing a byte array adds no length in front, so the value bytes land in the
                // file exactly as given.
                Members.ForEach(m => w.Write(m.Value));
                if (ExtraRecord)
                {
                    // an object nothing refers to: class "Extra" with no members, id 3
                    w.Write((byte)5);
                    w.Write(3);
                    w.Write("Extra");
                    w.Write(0);
                    // Refers to the library record already written above, so the extra class needs
                    // no library of its own.
                    w.Write(2);
                }
                w.Write((byte)11);
            }
            return buffer.ToArray();
        }
    }
}
