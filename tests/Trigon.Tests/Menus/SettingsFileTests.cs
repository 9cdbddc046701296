/*
 * Checks how GameSettings starts from a damaged, missing or incomplete settings file and what the
 * next save does with it. Make puts the damage in the fixture's data directory, Load reads it, and
 * Current and Aside turn the resulting options and the kept copies into values to compare. Loading
 * only reads and warns; the first setter call after it moves a damaged file aside and writes a new
 * one. GameSettings is static, so a test that wants to prove a value came from disk resets it
 * before loading again.
 */
using System.Diagnostics;
using System.Text.Json;
using Trigon.Platform;

namespace Trigon.Tests.Menus;

/// <summary>
/// Whatever sits at settings.json, the start goes on: one warning, the defaults (or the good values),
/// and the file is kept aside once before the next save writes a new one.
/// </summary>
public sealed class SettingsFileTests
{
    /// <summary>
    /// Same order and format as Current(): music, sound, fullscreen, reduced flashes, then the
    /// left, right and bomb keys. A new option has to be added to both and to the Damage rows.
    /// </summary>
    private const string Defaults = "0.8 0.8 False False Left Right Space";

    /// <summary>
    /// Two decimals at most, so a float volume such as 0.8 prints as 0.8 without its rounding
    /// error.
    /// </summary>
    private static string Current() =>
        $"{GameSettings.MusicVolume:0.##} {GameSettings.SoundVolume:0.##} {GameSettings.Fullscreen} {GameSettings.ReducedFlashes} {GameSettings.KeyLeft} {GameSettings.KeyRight} {GameSettings.KeyBomb}";

    /// <summary>
    /// Looks for file system entries, not just files, because a damaged directory, link or pipe is
    /// kept aside under the same name pattern.
    /// </summary>
    private static string[] Aside(MenuFixture f) =>
        Directory.GetFileSystemEntries(f.DataDir, GameSettings.FileName + ".damaged-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>How the damaged file is made, what the options become, and what the warning names.</summary>
    public static TheoryData<string, string, string> Damage => new()
    {
        { "duplicate key", "0.8 0.3 True False A Right Space", "musicVolume" },
        { "wrong types", "0.8 0.3 False True Left Right Space", "fullscreen" },
        { "a name flipped", "0.8 0.3 True False A Right Space", "musicVolumd" },
        { "binary junk", Defaults, "damaged" },
        { "huge file", Defaults, "larger than" },
        { "deep nesting", Defaults, "damaged" },
        { "directory", Defaults, "directory" },
        { "/dev/zero", Defaults, "larger than" },
        { "/dev/urandom", Defaults, "larger than" },
        { "fifo", Defaults, "pipe" },
    };

    /// <summary>
    /// Returns the bytes written, for comparing with the kept copy later, or null where the thing
    /// at the path is not a regular file with known content.
    /// </summary>
    private static byte[]? Make(string how, string path)
    {
        // Good values survive beside bad ones. With "wrong types", "loud", 1, 7 and null fall back
        // to 0.8, False, Left and Space, while 0.3 and true are kept. A duplicated name counts as
        // bad too: musicVolume becomes 0.8, neither 0.1 nor 0.9. The huge file is valid JSON
        // padded with 4 MiB of spaces, so only its size can rule it out.
        byte[]? bytes = how switch
        {
            "duplicate key" => """{"musicVolume":0.1,"musicVolume":0.9,"soundVolume":0.3,"fullscreen":true,"reducedFlashes":false,"keyLeft":"A","keyRight":"Right","keyBomb":"Space"}"""u8.ToArray(),
            "wrong types" => """{"musicVolume":"loud","soundVolume":0.3,"fullscreen":1,"reducedFlashes":true,"keyLeft":7,"keyRight":"Right","keyBomb":null}"""u8.ToArray(),
            "a name flipped" => """{"musicVolumd":0.3,"soundVolume":0.3,"fullscreen":true,"reducedFlashes":false,"keyLeft":"A","keyRight":"Right","keyBomb":"Space","servicesServer":""}"""u8.ToArray(),
            "binary junk" => Junk(),
            "huge file" => System.Text.Encoding.ASCII.GetBytes("{\"musicVolume\":0.1" + new string(' ', 4 << 20) + "}"),
            "deep nesting" => System.Text.Encoding.ASCII.GetBytes(new string('[', 5000) + new string(']', 5000)),
            _ => null,
        };
        if (bytes is not null)
        {
            File.WriteAllBytes(path, bytes);
            return bytes;
        }
        switch (how)
        {
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", path))
                {
                    // The pipe has to exist before the load starts, or the load would find a
                    // missing file instead.
                    mkfifo.WaitForExit();
                }
                break;
            default:
                // Here the case name is also the link's target, so "/dev/zero" makes settings.json
                // a link to that device.
                File.CreateSymbolicLink(path, how);
                break;
        }
        return null;
    }

    private static byte[] Junk()
    {
        var junk = new byte[3000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        return junk;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task ADamagedFileStartsWithOneWarningAndIsKeptAsideOnceBeforeTheNextSave(string how, string expected, string named)
    {
        // Windows has neither mkfifo nor these devices, so there the three rows end early and
        // count as passed.
        if (OperatingSystem.IsWindows() && how is "fifo" or "/dev/zero" or "/dev/urandom")
        {
            return;
        }
        using var f = new MenuFixture();
        var path = Path.Combine(f.DataDir, GameSettings.FileName);
        var original = Make(how, path);

        // Opening a pipe that has no writer, or reading an endless device, could block forever.
        // Running the load as a task lets the test fail after ten seconds instead of hanging.
        var load = Task.Run(() => GameSettings.Load(new DataDirectory(f.DataDir), f.Log));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10)))); // the start never waits on the file
        // WhenAny does not rethrow, so this await is what brings out an exception from the load.
        await load;

        Assert.Equal(expected, Current());
        var warning = Assert.Single(f.Log.Recent);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(named, warning.Text);
        Assert.Empty(Aside(f)); // loading alone moves nothing

        // Two saves on purpose: the first moves the damaged file aside, and the second finds the
        // new file and must not make another copy.
        GameSettings.SetMusicVolume(0.5f);
        GameSettings.SetSoundVolume(0.25f);

        var aside = Assert.Single(Aside(f));
        if (original is not null)
        {
            Assert.Equal(original, File.ReadAllBytes(aside));
        }
        else if (how.StartsWith('/'))
        {
            Assert.Equal(how, new FileInfo(aside).LinkTarget); // the link itself, never its endless target
        }
        // One warning from the load and one message about the kept copy; the second save adds
        // nothing.
        Assert.Equal(2, f.Log.Recent.Count());
        Assert.Contains("kept as " + aside, f.Log.Recent.Last().Text);
        Assert.Equal(0, f.Log.ErrorCount);
        using var saved = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(0.25, saved.RootElement.GetProperty("soundVolume").GetDouble(), 3);

        // Clears the values in memory, so the 0.5 below has to come from the file. It also shows
        // that the second save, made for the sound volume, kept the music volume.
        GameSettings.ResetForTests();
        GameSettings.Load(new DataDirectory(f.DataDir), f.Log);
        Assert.Equal(2, f.Log.Recent.Count()); // the new file is whole: no more warnings
        Assert.Equal("0.5", $"{GameSettings.MusicVolume:0.##}");
    }

    [Fact]
    public void ADamagedFileAgainIsKeptBesideTheEarlierCopy()
    {
        using var f = new MenuFixture();
        var path = Path.Combine(f.DataDir, GameSettings.FileName);
        byte[][] damaged = ["{\"musicVolume\":"u8.ToArray(), "not json at all"u8.ToArray()];
        foreach (var bytes in damaged)
        {
            File.WriteAllBytes(path, bytes);
            GameSettings.Load(new DataDirectory(f.DataDir), f.Log);
            // The setter triggers the save that moves this round's bytes aside. The next round
            // then overwrites the good file with new damage, so the second copy needs a name of
            // its own.
            GameSettings.SetFullscreen(true);
        }

        var copies = Aside(f).Select(File.ReadAllBytes).ToArray();
        Assert.Equal(2, copies.Length);
        // The copies are compared by content and in no set order, since their names need not sort
        // by age.
        Assert.Contains(damaged[0], copies);
        Assert.Contains(damaged[1], copies);
        Assert.Equal(0, f.Log.ErrorCount);
    }

    [Fact]
    public void AGoodMissingOrShortFileIsNeverKeptAside()
    {
        using var f = new MenuFixture();
        GameSettings.Load(new DataDirectory(f.DataDir), f.Log); // missing (a first start): one info line, nothing to keep
        GameSettings.SetMusicVolume(0.4f);
        GameSettings.ResetForTests();
        GameSettings.Load(new DataDirectory(f.DataDir), f.Log);
        GameSettings.SetMusicVolume(0.6f);
        File.WriteAllText(Path.Combine(f.DataDir, GameSettings.FileName), """{"musicVolume":0.3}"""); // an older file without the later names
        // The short file is valid, so its 0.3 replaces the 0.6 in memory and the missing names
        // cost one warning, but the save that follows overwrites it without keeping a copy.
        GameSettings.Load(new DataDirectory(f.DataDir), f.Log);
        GameSettings.SetFullscreen(true);

        Assert.Empty(Aside(f));
        Assert.Equal(1, f.Log.WarningCount); // the older file's missing names
        Assert.Equal("0.3 True", $"{GameSettings.MusicVolume:0.##} {GameSettings.Fullscreen}");
    }
}
