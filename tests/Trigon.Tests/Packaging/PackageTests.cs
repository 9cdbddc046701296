/*
 * Opens the built Linux archive, Windows archive and Debian package and checks their contents,
 * versions and behaviour. Packages takes the version from the name of the Linux archive, and the
 * paths of all three packages are built from that version, so a package of another version is
 * simply not found. TarEntries, ZipEntries and DebEntries turn each format into the same map of
 * path to file mode, which lets one theory check every package. Run starts the unpacked game and
 * dpkg-deb. The tests rely on PackageFactAttribute and PackageTheoryAttribute to skip them when
 * there is no package folder, since Folder assumes the variable is set.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Packaging;

/// <summary>
/// What a player downloads: the three packages ./publish.sh makes, read from the folder that
/// TRIGON_PACKAGES names (.ci/run builds them and sets it; without it these tests are skipped).
/// </summary>
[Collection(ProcessCollections.Packages)]
public sealed class PackageTests
{
    /// <summary>
    /// The desktop entry, the metainfo file and the icons all take their file names from this id in
    /// both Linux packages.
    /// </summary>
    private const string Id = "org.trigon.trigon";
    private static readonly int[] IconSizes = [48, 64, 128, 256, 512];

    /// <summary>Every package's files, relative to its top folder (the .deb: to /), and whether each must be executable.</summary>
    public static TheoryData<string, string, bool> Contents()
    {
        // One row per file makes each missing file a failure of its own.
        var rows = new TheoryData<string, string, bool>();
        foreach (var (file, executable) in new[]
        {
            ("trigon", true), ("libraylib.so", false), ("libe_sqlite3.so", false), ("install-desktop-entry.sh", true),
            ("README.txt", false), ("THIRD-PARTY-NOTICES.txt", false), ("Inter-OFL.txt", false),
            ($"share/applications/{Id}.desktop", false), ($"share/metainfo/{Id}.metainfo.xml", false),
        })
        {
            rows.Add("linux", file, executable);
        }
        // False means that the mode is not checked, not that the file must lack the executable
        // bit. Paths here start at the root of the file system, without a leading slash, as
        // DebEntries returns them.
        foreach (var (file, executable) in new[]
        {
            ("usr/lib/trigon/trigon", true), ("usr/lib/trigon/libraylib.so", false), ("usr/lib/trigon/libe_sqlite3.so", false),
            ("usr/games/trigon", false), ($"usr/share/applications/{Id}.desktop", false), ($"usr/share/metainfo/{Id}.metainfo.xml", false),
            ("usr/share/doc/trigon/copyright", false), ("usr/share/doc/trigon/changelog.gz", false),
            ("usr/share/doc/trigon/README.txt", false), ("usr/share/doc/trigon/THIRD-PARTY-NOTICES.txt.gz", false),
            ("usr/share/man/man6/trigon.6.gz", false),
        })
        {
            rows.Add("deb", file, executable);
        }
        foreach (var size in IconSizes)
        {
            rows.Add("linux", $"share/icons/hicolor/{size}x{size}/apps/{Id}.png", false);
            rows.Add("deb", $"usr/share/icons/hicolor/{size}x{size}/apps/{Id}.png", false);
        }
        // No Windows row asks for the executable bit, because ZipEntries reports no mode for its
        // files.
        foreach (var file in new[] { "Trigon.exe", "Trigon.dll", "Trigon.Desktop.dll", "raylib.dll", "e_sqlite3.dll", "coreclr.dll", "README.txt", "THIRD-PARTY-NOTICES.txt", "Inter-OFL.txt" })
        {
            rows.Add("windows", file, false);
        }
        return rows;
    }

    [PackageTheory]
    [MemberData(nameof(Contents))]
    public void Each_package_holds_its_files(string package, string file, bool executable)
    {
        var entries = Entries(package);
        Assert.True(entries.TryGetValue(file, out var mode), $"{file} is not in the {package} package; it holds {string.Join(", ", entries.Keys.Order())}");
        if (executable)
        {
            // Only the owner's bit is tested, the one flag that DebEntries fills in.
            Assert.True((mode & UnixFileMode.UserExecute) != 0, $"{file} in the {package} package is not executable ({mode})");
        }
    }

    [PackageFact]
    public void The_three_packages_carry_one_version_and_the_archives_one_top_folder_named_after_it()
    {
        var (version, _) = Packages();
        // A release looks like 1.2.3; a build between releases adds a commit, as in
        // 1.2.3+g0123456789, with exactly ten hex digits.
        Assert.Matches(@"^\d+\.\d+\.\d+(\+g[0-9a-f]{10})?$", version);
        foreach (var (archive, entries) in new[] { (LinuxArchive, TarEntries(LinuxArchive)), (WindowsArchive, ZipEntries(WindowsArchive)) })
        {
            // The first path segment of every file is collected, so a file lying outside the top
            // folder shows up as a second name. Folder entries were dropped earlier and do not
            // count.
            var tops = entries.Keys.Select(e => e.Split('/')[0]).Distinct().ToList();
            // For trigon-1.2.3-linux-x64.tar.gz the folder must be trigon-1.2.3-linux-x64.
            var expected = Path.GetFileName(archive).Replace(".tar.gz", "").Replace(".zip", "");
            Assert.Equal([expected], tops);
        }
        Assert.True(File.Exists(DebPackage), DebPackage);
        // The file name has already been matched by DebPackage; this compares the version in the
        // package's control data, which is the one dpkg goes by.
        Assert.Equal(version, Run("dpkg-deb", "--field", DebPackage, "Version").Stdout.Trim());
    }

    [PackageFact]
    public void The_unpacked_linux_game_answers_its_version_and_plays_from_another_folder()
    {
        var (version, _) = Packages();
        using var dir = new TempDirectory();
        using (var gz = new GZipStream(File.OpenRead(LinuxArchive), CompressionMode.Decompress))
        {
            // Extraction restores the Unix modes stored in the archive, which the game needs in
            // order to be started below. With overwriting off, a path that occurs twice in the
            // archive throws.
            TarFile.ExtractToDirectory(gz, dir.Path, overwriteFiles: false);
        }
        var game = Path.Combine(dir.Path, $"trigon-{version}-linux-x64", "trigon");
        // The game runs with this empty folder as both its working and its data directory, so it
        // has to find its own libraries and content without relying on the current directory.
        var data = Directory.CreateDirectory(dir["data"]).FullName;
        var printed = Run(game, ["--version"], data);
        Assert.Matches($@"^Trigon {Regex.Escape(version)} \(build {Trigon.Runs.RunBuild.Id}\)$", printed.Stdout.Trim());

        var played = Run(game, ["--headless", "--frames", "120"], data);
        Assert.True(played.ExitCode == 0, played.ToString());
        // The game reports the frames it played on standard output; this shows that it ran all 120
        // and did not merely exit with code 0.
        Assert.Contains("\"frames\":120", played.Stdout, StringComparison.Ordinal);
    }

    [PackageFact]
    public void The_windows_game_is_a_gui_program_with_the_icon_and_the_version_in_its_resources()
    {
        var (version, _) = Packages();
        using var zip = ZipFile.OpenRead(WindowsArchive);
        // The executable is copied to memory because a zip entry's stream cannot seek, and because
        // the checks need both the parsed headers and the raw bytes.
        using var exe = new MemoryStream();
        using (var entry = zip.GetEntry($"trigon-{version}-win-x64/Trigon.exe")!.Open())
        {
            entry.CopyTo(exe);
        }
        var bytes = exe.ToArray();
        using var pe = new PEReader(new MemoryStream(bytes));
        // With the GUI subsystem, Windows opens no console window beside the game.
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        var types = ResourceTypes(pe, bytes);
        Assert.Contains(14, types); // an icon group: the icon Explorer and the taskbar show
        Assert.Contains(16, types); // the version information of the file's properties
        // The product version, as the file's properties show it (UTF-16 in the version information).
        Assert.True(bytes.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(version)) >= 0, $"the file's version information does not name {version}");
    }

    /// <summary>The type ids at the root of the resource directory.</summary>
    private static List<int> ResourceTypes(PEReader pe, byte[] bytes)
    {
        var table = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        // Turns the directory's virtual address into an offset in the file, so that it can index
        // the raw bytes.
        Assert.True(pe.PEHeaders.TryGetDirectoryOffset(table, out var at), "no resource directory");
        // The directory starts with a 16-byte header whose last two 16-bit fields count the named
        // entries and the entries with numeric ids.
        var named = BitConverter.ToUInt16(bytes, at + 12);
        var ids = BitConverter.ToUInt16(bytes, at + 14);
        // Entries are 8 bytes each, named ones first, and begin with their id. Starting the range
        // at the named count skips those: with 1 named and 2 numeric entries, the ids are read at
        // offsets 24 and 32 from the table.
        return Enumerable.Range(named, ids).Select(i => (int)BitConverter.ToUInt32(bytes, at + 16 + (8 * i))).ToList();
    }

    /// <summary>
    /// Not null within these tests, because their attributes skip them when the variable is unset
    /// or empty.
    /// </summary>
    private static string Folder => Environment.GetEnvironmentVariable(PackageFactAttribute.Variable)!;

    private static (string Version, string[] Files) Packages()
    {
        var files = Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)).ToArray();
        // From trigon-1.2.3-linux-x64.tar.gz the group takes 1.2.3. With no such file the
        // assertion below lists what the folder holds; with two, SingleOrDefault throws.
        var tar = files.Select(f => Regex.Match(f, @"^trigon-(.+)-linux-x64\.tar\.gz$")).SingleOrDefault(m => m.Success);
        Assert.True(tar is not null, $"no single trigon-VERSION-linux-x64.tar.gz in {Folder}: {string.Join(", ", files)}");
        return (tar.Groups[1].Value, files);
    }

    private static string LinuxArchive => Path.Combine(Folder, $"trigon-{Packages().Version}-linux-x64.tar.gz");

    private static string WindowsArchive => Path.Combine(Folder, $"trigon-{Packages().Version}-win-x64.zip");

    private static string DebPackage => Path.Combine(Folder, $"trigon_{Packages().Version}_amd64.deb");

    /// <summary>The package's files (no folders) by path below its top folder, with their modes.</summary>
    private static Dictionary<string, UnixFileMode> Entries(string package) => package switch
    {
        "linux" => Below(TarEntries(LinuxArchive)),
        "windows" => Below(ZipEntries(WindowsArchive)),
        _ => DebEntries(DebPackage),
    };

    /// <summary>
    /// Cuts everything up to the first slash: trigon-1.2.3-linux-x64/share/x becomes share/x. Two
    /// files that end up with the same path make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, UnixFileMode> Below(Dictionary<string, UnixFileMode> entries) =>
        entries.ToDictionary(e => e.Key[(e.Key.IndexOf('/') + 1)..], e => e.Value);

    private static Dictionary<string, UnixFileMode> TarEntries(string path)
    {
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var entries = new Dictionary<string, UnixFileMode>();
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType != TarEntryType.Directory)
            {
                // Links are kept along with regular files, and if a name occurs twice the later
                // entry wins, as it would when unpacking over the earlier one.
                entries[entry.Name] = entry.Mode;
            }
        }
        return entries;
    }

    private static Dictionary<string, UnixFileMode> ZipEntries(string path)
    {
        using var zip = ZipFile.OpenRead(path);
        // Zip folder entries are recognised by their trailing slash. The mode is always None, so
        // the executable check cannot be used on this package.
        return zip.Entries.Where(e => !e.FullName.EndsWith('/')).ToDictionary(e => e.FullName, _ => UnixFileMode.None);
    }

    /// <summary>dpkg-deb --contents: "-rwxr-xr-x root/root 123 2027-01-04 19:14 ./usr/lib/trigon/trigon" (a link adds " -> TARGET").</summary>
    private static Dictionary<string, UnixFileMode> DebEntries(string path)
    {
        var listing = Run("dpkg-deb", "--contents", path);
        Assert.True(listing.ExitCode == 0, listing.ToString());
        var entries = new Dictionary<string, UnixFileMode>();
        foreach (var line in listing.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only regular files and links match; folders start with "d" and are passed over. The
            // path is taken without its "./" and ends at the first space, which drops the target
            // of a link.
            var m = Regex.Match(line, @"^([-l])(\S{9}) +\S+ +\d+ \S+ \S+ \./(\S+)");
            if (m.Success)
            {
                // The third mode character is the owner's execute bit: "rwxr-xr-x" has x there,
                // "rw-r--r--" has a dash.
                entries[m.Groups[3].Value] = m.Groups[2].Value[2] == 'x' ? UnixFileMode.UserExecute : UnixFileMode.None;
            }
        }
        return entries;
    }

    /// <summary>
    /// Serves the packaging tools, which need no data folder of their own.
    /// </summary>
    private static ProcessResult Run(string command, params string[] args) => Run(command, args, Path.GetTempPath());

    private static ProcessResult Run(string command, string[] args, string dir)
    {
        var start = new ProcessStartInfo(command) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["TRIGON_DATA_DIR"] = dir;
        using var process = Process.Start(start)!;
        // Reading both streams during the run keeps the child from blocking on a full pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), $"{command} did not finish in a minute");
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test of the built packages: skipped unless TRIGON_PACKAGES names the folder ./publish.sh wrote.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public const string Variable = "TRIGON_PACKAGES";

    public PackageFactAttribute()
    {
        // An unset variable, an empty one and a folder that does not exist all skip the test.
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } dir || !Directory.Exists(dir))
        {
            Skip = $"{Variable} does not name a folder of packages (./publish.sh DIR, then {Variable}=DIR)";
        }
    }
}

/// <summary>The table form of <see cref="PackageFactAttribute"/>.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute()
    {
        // Copies the reason from the fact form, so both follow one condition; null lets the theory
        // run.
        Skip = new PackageFactAttribute().Skip;
    }
}
