namespace Trigon.Server.Hosting;

/// <summary>Finds the game's executable when no verify command is configured.</summary>
public static class VerifierLocator
{
    private const string Executable = "Trigon.Desktop";

    /// <summary>
    /// Beside the server (an installed layout), then the Release build of the repository the server was built in,
    /// looked for in every folder above the server's own.
    /// </summary>
    public static string? Find(string baseDirectory)
    {
        string beside = Path.Combine(baseDirectory, Executable);
        if (IsGame(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(baseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Trigon.Desktop", "bin", "Release", "net10.0", Executable);
            if (IsGame(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// A launcher with the game's assembly beside it, or a native build of the game (no runtime settings beside
    /// it). A build copies a bare launcher with its runtime settings into folders that only refer to the game.
    /// </summary>
    private static bool IsGame(string launcher) => File.Exists(launcher)
        && (File.Exists(launcher + ".dll") || !File.Exists(launcher + ".runtimeconfig.json"));
}
