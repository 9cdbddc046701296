namespace Trigon.Server.Hosting;

/// <summary>Finds the game's executable when no verify command is configured.</summary>
public static class VerifierLocator
{
    private const string Executable = "Trigon.Desktop";

    /// <summary>
    /// The folder of a repository where <c>./server.sh</c> publishes the game compiled ahead of time (NativeAOT):
    /// a replay starts in milliseconds there, against a tenth of a second for the ReadyToRun build.
    /// </summary>
    public static readonly string NativeFolder = Path.Combine("src", "Trigon.Desktop", "bin", "Release", "aot");

    private static readonly string BuildFolder = Path.Combine("src", "Trigon.Desktop", "bin", "Release", "net10.0");

    /// <summary>
    /// Beside the server (an installed layout), then in every folder above the server's own the repository's
    /// native build (unless the game was built again since), then its Release build.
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
            string native = Path.Combine(dir.FullName, NativeFolder, Executable);
            string build = Path.Combine(dir.FullName, BuildFolder, Executable);
            if (IsGame(native) && !IsOlder(native, Path.Combine(dir.FullName, BuildFolder, "Trigon.dll")))
            {
                return native;
            }
            if (IsGame(build))
            {
                return build;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether the native build is older than the game library built since: its runs' build id would then be
    /// another, and every run would be refused as recorded by another build.
    /// </summary>
    private static bool IsOlder(string native, string library) =>
        File.Exists(library) && File.GetLastWriteTimeUtc(library) > File.GetLastWriteTimeUtc(native);

    /// <summary>What kind of build the executable is, for the log line that says which one verifies.</summary>
    public static string Describe(string executable) =>
        File.Exists(executable + ".dll") ? "the runtime's build (JIT with ReadyToRun code)"
        : File.Exists(executable + ".runtimeconfig.json") ? "a launcher" : "the native build (NativeAOT)";

    /// <summary>
    /// A launcher with the game's assembly beside it, or a native build of the game (no runtime settings beside
    /// it). A build copies a bare launcher with its runtime settings into folders that only refer to the game.
    /// </summary>
    private static bool IsGame(string launcher) => File.Exists(launcher)
        && (File.Exists(launcher + ".dll") || !File.Exists(launcher + ".runtimeconfig.json"));
}
