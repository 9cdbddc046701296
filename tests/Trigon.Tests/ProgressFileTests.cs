/*
 * Checks the progress file from both sides: what a save writes, byte for byte, and what a load
 * puts back into the static records. Expected builds a file from a library name and the twelve
 * value bytes, and NrbfFile builds one member by member for layouts a save does not produce. Tests
 * of a round trip must disturb the records between save and load, since otherwise the old values
 * in memory would pass for loaded ones. The last test runs the same load through the component in
 * a world.
 */
using System.Numerics;
using System.Text;
using Trigon.Platform;
using Trigon.Tests.Fixture;
using static Trigon.Tests.Fixture.ProgressBytes;

namespace Trigon.Tests;

/// <summary>
/// The progress file "nxnx.gd": its exact bytes, loading files written by this and other builds,
/// and the component that loads it.
/// </summary>
public sealed class ProgressFileTests : ProgressFileFixture
{
    // ---- the bytes ------------------------------------------------------------------------------

    [Fact]
    public void AllFalseZeroCoinFile_IsExactlyTheLayout()
    {
        persistance.SaveShips();

        var bytes = File.ReadAllBytes(ProgressPath);
        Assert.Equal(Expected(OurLibrary, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]), bytes);
        // The fixed part is 17 header bytes, 6 before the library name, 23 up to the member count,
        // 4 for the count, 44 for nine length-prefixed names, 18 for their types, 4 for the
        // library id, 12 for the values and 1 end mark: 129.
        Assert.Equal(129 + Encoding.UTF8.GetByteCount(OurLibrary), bytes.Length);
        Assert.True(log.Contains(LogLevel.Info, persistance.SavedLine));
        Assert.Equal(0, log.ErrorCount);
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
        // Four different bytes make a wrong byte order visible: 0x0102032C must be stored as 2C 03
        // 02 01.
        coinmanager.ncoins = 0x0102_032C;

        persistance.SaveShips();

        // sg vs sgm vsm | ncoins | endur bossch hist boss
        byte[] values = [1, 0, 1, 0, 0x2C, 0x03, 0x02, 0x01, 1, 0, 0, 1];
        Assert.Equal(Expected(OurLibrary, values), File.ReadAllBytes(ProgressPath));
    }

    [Fact]
    public void SaveReplacesTheWholeEarlierFile()
    {
        // Far longer than a saved file, so a save that wrote over the start and kept the tail
        // would show in the length.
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

        // Stands in for the restart: with the records back at their start values, a matching
        // snapshot can only come from the file.
        GameRecords.ResetForTests();
        persistance.LoadShips();

        Assert.Equal(saved, Snapshot());
        Assert.True(log.Contains(LogLevel.Debug, persistance.LoadedLine));
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void LoadLeavesTheUnstoredRecordsAlone()
    {
        persistance.SaveShips();
        // These fields are not among the nine stored members. They change after the save, so a
        // load that reset them or touched them at all would alter the snapshot.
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
        // The library name is free to differ, and its length moves everything after it, so the
        // loader cannot rely on fixed offsets. The coin bytes 2C 01 give 44 + 256 = 300.
        File.WriteAllBytes(ProgressPath, Expected("Other, Version=1.0.0.0", [0, 1, 0, 1, 0x2C, 0x01, 0, 0, 0, 1, 1, 0]));

        persistance.LoadShips();

        Assert.Equal((false, true, false, true), (shipstruct.sg, shipstruct.vs, shipstruct.sgm, shipstruct.vsm));
        Assert.Equal(300, coinmanager.ncoins);
        Assert.Equal((false, true, true, false), (gmstruct.endur, gmstruct.bossch, structfull.hist, structfull.boss));
        Assert.True(log.Contains(LogLevel.Debug, persistance.LoadedLine));
    }

    [Fact]
    public void MembersAreMatchedByNameNotPosition()
    {
        // the same members stored in another order (as another writer might): coins first, boss last
        var file = new NrbfFile();
        // The default members are dropped and listed again as name, type code and raw value. Read
        // by position, the coins would come from the bytes of boss, hist, bossch and endur, 1 0 1
        // 0, which make 65537 instead of 77.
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

    /// <summary>
    /// Having no file is an ordinary state, not an error: the load returns quietly and does not
    /// create one.
    /// </summary>
    [Fact]
    public void MissingFile_LoadChangesNothingAndLogsNothing()
    {
        coinmanager.ncoins = 8;
        var before = Snapshot();

        persistance.LoadShips();

        Assert.Equal(before, Snapshot());
        Assert.Empty(log.Recent);
        Assert.False(File.Exists(ProgressPath));
    }

    // ---- the component --------------------------------------------------------------------------

    [Fact]
    public void Component_LoadsAtCreationAndAgainOnItsFirstFrame()
    {
        File.WriteAllBytes(ProgressPath, Expected(OurLibrary, [0, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0]));

        world.Spawn(new Template("loader", o => o.Add<persistance>()), Vector3.Zero);
        // Checked before any tick, so this value can only come from the load at creation.
        Assert.Equal(12, coinmanager.ncoins);

        coinmanager.ncoins = 3;   // an unsaved change is overwritten on the first frame
        world.Tick();

        Assert.Equal(12, coinmanager.ncoins);
        Assert.Equal(2, log.Recent.Count(l => l is (LogLevel.Debug, persistance.LoadedLine)));
    }
}
