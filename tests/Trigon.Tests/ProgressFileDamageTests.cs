/*
 * Puts a broken file, or a directory, where the progress file belongs and checks how the static
 * load and save calls of persistance deal with it. BadFileMakers builds the breakages by name; a
 * theory picks one by its key, runs loads and saves, then compares the records, the log and the
 * kept copies. The records in memory are static, so what a test sets there is what the next save
 * writes. The broken entry has to be moved aside before a new file can take its path.
 */
using Trigon.Platform;
using Trigon.Tests.Fixture;
using static Trigon.Tests.Fixture.ProgressBytes;

namespace Trigon.Tests;

/// <summary>
/// A damaged progress file: abandoned whole, kept aside with its bytes under a name of its own,
/// and never written over by a save.
/// </summary>
public sealed class ProgressFileDamageTests : ProgressFileFixture
{
    /// <summary>
    /// Offsets follow the binary layout: 17 header bytes plus 6 for record type, id and name length
    /// put the class record at 23 plus the library name's length. There 1 + 4 + 1 + 17 bytes for
    /// type, id, length and "persistance+ships" put the member count 23 further on. Cutting 6 bytes
    /// removes the end mark, the last four flags and the top byte of the coins. In the triples, 8
    /// marks an Int32 and 9 an Int64.
    /// </summary>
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
    /// Only the keys go to xUnit: strings give each case a readable name, while the delegates stay
    /// in the dictionary for the test to look up.
    /// </summary>
    public static TheoryData<string> BadFiles => new(BadFileMakers.Keys);

    /// <summary>
    /// The first load has to move the bad entry away, so that the second finds no file and adds
    /// neither a log line nor a copy. The save then writes a fresh file and must leave the copy as
    /// it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_IsAbandonedWhole_KeptAsideWithItsBytes_AndNoSaveReplacesTheCopy(string kind)
    {
        // One field in each of the four stored record classes leaves its start value, so a load
        // that applied part of the file, or reset the records, would change the snapshot.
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
        persistance.LoadShips();   // as the component does: at creation and on its first frame

        Assert.Equal(before, Snapshot());
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(ProgressPath, line.Text);
        var kept = Assert.Single(KeptCopies());
        Assert.Contains(kept, line.Text);
        Assert.False(Path.Exists(ProgressPath));
        Assert.Contains(Path.GetFileName(kept), Notice().Body);

        persistance.SaveShips();

        Assert.Equal(41, persistance.Decode(File.ReadAllBytes(ProgressPath)).ncoins);
        Assert.Equal([kept], KeptCopies());
        if (original is null)
        {
            Assert.True(Directory.Exists(kept));
        }
        else
        {
            Assert.Equal(original, File.ReadAllBytes(kept));
        }
    }

    /// <summary>
    /// Both copies get the same time stamp, so the second must take the suffix "-2" instead of
    /// replacing the first. The files are cut to different lengths to tell the copies apart.
    /// </summary>
    [Fact]
    public void EachDamagedFile_IsKeptUnderANameOfItsOwn()
    {
        var disk = new FaultyDisk(dir);   // its clock stands still, so both copies have the same date
        using var other = TestGame.Builder().DataDirectory(disk).Log(log).Build();
        byte[] first = Good()[..40], second = Good()[..^1];
        var stamp = dir + "/nxnx.gd.damaged-20261225-031943";

        File.WriteAllBytes(ProgressPath, first);
        persistance.LoadShips();
        persistance.SaveShips();
        File.WriteAllBytes(ProgressPath, second);   // damaged again, over the new save
        persistance.LoadShips();
        persistance.SaveShips();

        Assert.Equal([stamp, stamp + "-2"], KeptCopies());
        Assert.Equal(first, File.ReadAllBytes(stamp));
        Assert.Equal(second, File.ReadAllBytes(stamp + "-2"));
        Assert.Equal(2, log.Recent.Count(l => l is (LogLevel.Info, persistance.SavedLine)));
    }

    /// <summary>
    /// No load has examined the file here, so the save itself must recognise the damage and move it
    /// aside before it writes the 3 coins.
    /// </summary>
    [Theory]
    [InlineData("a directory")]
    [InlineData("cut in the values")]
    [InlineData("far too large")]
    public void SaveWithNoLoadBeforeIt_StillKeepsADamagedFileAside(string kind)
    {
        BadFileMakers[kind](ProgressPath);
        var original = File.Exists(ProgressPath) ? File.ReadAllBytes(ProgressPath) : null;
        coinmanager.ncoins = 3;

        persistance.SaveShips();

        Assert.Equal(3, persistance.Decode(File.ReadAllBytes(ProgressPath)).ncoins);
        var kept = Assert.Single(KeptCopies());
        Assert.True(original is null ? Directory.Exists(kept) : original.SequenceEqual(File.ReadAllBytes(kept)));
        Assert.True(log.Contains(LogLevel.Info, persistance.SavedLine));
    }

    [Fact]
    public void GoodFileAfterABadOne_LoadsAgain()
    {
        File.WriteAllBytes(ProgressPath, Good()[..^6]);
        persistance.LoadShips();
        // Byte 0 is sg and bytes 4 to 7 are the coins, low byte first, so this file holds sg and 9
        // coins.
        File.WriteAllBytes(ProgressPath, Expected(OurLibrary, [1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0]));

        persistance.LoadShips();

        Assert.True(shipstruct.sg);
        Assert.Equal(9, coinmanager.ncoins);
        Assert.True(log.Contains(LogLevel.Debug, persistance.LoadedLine));
    }
}
