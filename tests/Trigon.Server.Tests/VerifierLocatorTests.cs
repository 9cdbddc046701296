/*
 * Builds throwaway directory trees of empty files and checks which path VerifierLocator.Find
 * returns for them. One class covers a game installed beside the server, the other a repository
 * where a native and a regular build may both exist. Since the files are empty, the choice can
 * rest only on names, places and write times.
 */
using Trigon.Server.Hosting;

namespace Trigon.Server.Tests;

/// <summary>Where the server finds the game when no verify command is set.</summary>
public sealed class VerifierLocatorTests
{
    /// <summary>
    /// A runtimeconfig file without the assembly marks a launcher that cannot start, whereas a
    /// launcher with neither is taken as a native build.
    /// </summary>
    [Theory]
    [InlineData("launcher and assembly (a framework-dependent install)", new[] { "Trigon.Desktop", "Trigon.Desktop.dll", "Trigon.Desktop.runtimeconfig.json" }, true)]
    [InlineData("a native build alone", new[] { "Trigon.Desktop" }, true)]
    [InlineData("a bare launcher a build copied beside a project that refers to the game", new[] { "Trigon.Desktop", "Trigon.Desktop.runtimeconfig.json" }, false)]
    [InlineData("nothing", new string[0], false)]
    public void The_game_beside_the_server_is_used_only_when_it_can_run(string what, string[] files, bool found)
    {
        var dir = Directory.CreateTempSubdirectory("trigon-locate-");
        try
        {
            foreach (string file in files)
            {
                File.WriteAllText(Path.Combine(dir.FullName, file), "");
            }
            string beside = Path.Combine(dir.FullName, "Trigon.Desktop");
            // A row expecting false passes on any result other than this path, null included.
            Assert.True(found == (VerifierLocator.Find(dir.FullName) == beside), what);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>In a repository, the native build verifies when it is there and not older than the game built since.</summary>
public sealed class NativeVerifierLocatorTests
{
    /// <summary>
    /// The age is in seconds relative to Trigon.dll: 10 is newer, -10 is older, and 0 is unused
    /// when there is no native build.
    /// </summary>
    [Theory]
    [InlineData("the native build, made after the game", true, 10, "aot")]
    [InlineData("a native build older than the game built since", true, -10, "net10.0")]
    [InlineData("no native build", false, 0, "net10.0")]
    public void The_native_build_is_preferred_unless_it_is_stale(string what, bool native, int nativeAgeSeconds, string chosen)
    {
        var repo = Directory.CreateTempSubdirectory("trigon-locate-repo-");
        try
        {
            string release = Path.Combine(repo.FullName, "src", "Trigon.Desktop", "bin", "Release");
            string build = Directory.CreateDirectory(Path.Combine(release, "net10.0")).FullName;
            foreach (string file in (string[])["Trigon.Desktop", "Trigon.Desktop.dll", "Trigon.dll"])
            {
                File.WriteAllText(Path.Combine(build, file), "");
            }
            var built = DateTime.UtcNow.AddMinutes(-1);
            // Only Trigon.dll is dated back a minute. The launcher files keep the current time,
            // later than a native build at +10, so the first row holds only if staleness is
            // measured against Trigon.dll.
            File.SetLastWriteTimeUtc(Path.Combine(build, "Trigon.dll"), built);
            if (native)
            {
                string aot = Directory.CreateDirectory(Path.Combine(release, "aot")).FullName;
                File.WriteAllText(Path.Combine(aot, "Trigon.Desktop"), "");
                File.SetLastWriteTimeUtc(Path.Combine(aot, "Trigon.Desktop"), built.AddSeconds(nativeAgeSeconds));
            }
            // The search starts in the server's own output directory, which holds no game, so Find
            // has to reach the sibling project.
            string server = Directory.CreateDirectory(Path.Combine(repo.FullName, "src", "Trigon.Server", "bin", "Release", "net10.0")).FullName;
            Assert.True(Path.Combine(release, chosen, "Trigon.Desktop") == VerifierLocator.Find(server), what);
        }
        finally
        {
            repo.Delete(recursive: true);
        }
    }
}
