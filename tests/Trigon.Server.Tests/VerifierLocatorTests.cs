/*
 * Checks VerifierLocator.Find against temporary folders of empty files, so the names present
 * decide the result, not their content. A launcher with a runtimeconfig but no assembly is turned
 * down, while a launcher with neither counts as a native build.
 */
using Trigon.Server.Hosting;

namespace Trigon.Server.Tests;

/// <summary>Where the server finds the game when no verify command is set.</summary>
public sealed class VerifierLocatorTests
{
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
            // For the negative rows this only demands that Find does not return the launcher in
            // this folder; any other result passes.
            Assert.True(found == (VerifierLocator.Find(dir.FullName) == beside), what);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
