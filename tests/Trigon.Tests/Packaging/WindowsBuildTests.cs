using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Trigon.Runs;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Packaging;

/// <summary>
/// The Windows package plays the same game as the Linux one: under Wine it carries this build's id,
/// and a run recorded by either verifies on the other. Needs the packages (TRIGON_PACKAGES) and Wine
/// (Debian's wine package; .ci/run installs it); skipped without them, or failing with CI set.
/// </summary>
[Collection(ProcessCollections.Packages)]
public sealed class WindowsBuildTests
{
    [WineFact]
    public void A_run_recorded_by_either_build_verifies_on_the_other()
    {
        using var dir = new TempDirectory();
        var version = Path.GetFileName(Directory.GetFiles(Folder, "trigon-*-linux-x64.tar.gz").Single())["trigon-".Length..^"-linux-x64.tar.gz".Length];
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(Folder, $"trigon-{version}-linux-x64.tar.gz")), CompressionMode.Decompress))
        {
            TarFile.ExtractToDirectory(gz, dir.Path, overwriteFiles: false);
        }
        ZipFile.ExtractToDirectory(Path.Combine(Folder, $"trigon-{version}-win-x64.zip"), dir.Path);
        var linux = Path.Combine(dir.Path, $"trigon-{version}-linux-x64", "trigon");
        var windows = Path.Combine(dir.Path, $"trigon-{version}-win-x64", "Trigon.exe");
        var wine = new Wine(dir["wine"]);

        var printed = wine.Run(windows, ["--version"], dir.Path);
        Assert.Contains($"(build {RunBuild.Id})", printed.Stdout, StringComparison.Ordinal);

        // Each records a short autopilot campaign in its own data folder (a run is kept when the frames end).
        string[] play = ["--headless", "--scene", "transparency", "--level", "0", "--frames", "1800", "--seed", "5", "--autopilot"];
        var windowsData = Directory.CreateDirectory(dir["data-windows"]).FullName;
        var recorded = wine.Run(windows, play, windowsData, Wine.Path(windowsData));
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        var linuxData = Directory.CreateDirectory(dir["data-linux"]).FullName;
        var recordedHere = Run(linux, play, linuxData);
        Assert.True(recordedHere.ExitCode == 0, recordedHere.ToString());
        var windowsRun = Directory.GetFiles(Path.Combine(windowsData, "runs"), "*.run").Single();
        var linuxRun = Directory.GetFiles(Path.Combine(linuxData, "runs"), "*.run").Single();

        var onLinux = Run(linux, ["--verify", windowsRun], linuxData);
        Assert.True(onLinux.ExitCode == RunVerifier.Match, onLinux.ToString());
        var onWindows = wine.Run(windows, ["--verify", Wine.Path(linuxRun)], linuxData);
        Assert.True(onWindows.ExitCode == RunVerifier.Match, onWindows.ToString());
        Assert.Contains("\"ok\":true", onWindows.Stdout, StringComparison.Ordinal);
        // The same seed and input: the same game on both, whoever flew it.
        Assert.True(RunFile.Load(linuxRun).Outcome.SameAs(RunFile.Load(windowsRun).Outcome), "the two builds played another game from the same seed");
    }

    private static string Folder => Environment.GetEnvironmentVariable(PackageFactAttribute.Variable)!;

    private static ProcessResult Run(string command, string[] args, string dataDir, string? dataDirAsSeen = null, Dictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo(command) { WorkingDirectory = dataDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["TRIGON_DATA_DIR"] = dataDirAsSeen ?? dataDir;
        foreach (var (name, value) in env ?? [])
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Wine's first start makes its prefix: tens of seconds on a quiet machine.
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{command} {string.Join(' ', args)} did not finish in five minutes");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Wine with a prefix of its own, quiet.</summary>
    private sealed class Wine(string prefix)
    {
        public ProcessResult Run(string exe, string[] args, string dataDir, string? dataDirAsSeen = null) =>
            WindowsBuildTests.Run("wine", [exe, .. args], dataDir, dataDirAsSeen ?? Path(dataDir), new() { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all" });

        /// <summary>A path of this machine as the Windows program sees it: on Wine's Z: drive.</summary>
        public static string Path(string path) => "Z:" + path.Replace('/', '\\');
    }
}

/// <summary>A test of the Windows package under Wine: needs TRIGON_PACKAGES and the wine command.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        Skip = new PackageFactAttribute().Skip;
        if (Skip is null && !OnPath("wine"))
        {
            Skip = "wine is not installed (apt-get install wine)";
        }
        if (Skip is not null && Environment.GetEnvironmentVariable("CI") is { Length: > 0 } && Environment.GetEnvironmentVariable(PackageFactAttribute.Variable) is { Length: > 0 })
        {
            Skip = null; // CI builds the packages and installs Wine: a missing one is a failure there
        }
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(System.IO.Path.Combine(d, name)));
}
