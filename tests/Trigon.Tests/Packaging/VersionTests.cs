using System.Text.RegularExpressions;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Packaging;

/// <summary>--version: the one version of Directory.Build.props, the commit between releases, and the build id of run files.</summary>
[Collection(ProcessCollections.Packages)]
public sealed class VersionTests
{
    [Fact]
    public void Version_prints_the_version_of_the_build_props_and_the_run_files_build_id()
    {
        var props = File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "Directory.Build.props"));
        var version = Regex.Match(props, "<TrigonVersion>([^<]+)</TrigonVersion>").Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        using var dir = new TempDirectory();
        var run = GameProcess.Run(["--version"], dir.Path, TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches($@"^Trigon {Regex.Escape(version)}(\+g[0-9a-f]{{10}})? \(build {Trigon.Runs.RunBuild.Id}\)\n$", run.Stdout.Replace("\r\n", "\n"));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path)); // nothing written to the data directory
    }
}
