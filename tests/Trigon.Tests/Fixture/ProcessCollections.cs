namespace Trigon.Tests.Fixture;

/// <summary>
/// Names of the collections whose tests only start the game's executable. Each runs beside the
/// assembly's own collection (and beside the others); the tests inside one run one at a time.
/// </summary>
public static class ProcessCollections
{
    /// <summary>Runs under Xvfb: one at a time, since two servers started at once may pick the same display.</summary>
    public const string Window = "game process: window";

    public const string CommandLine = "game process: command line";

    public const string Services = "game process: services";

    public const string ExportAudio = "game process: audio export";

    public const string SingleInstance = "game process: one game a folder";

    /// <summary>The built game's notices and version, the build step's refusals, and the packages publish.sh made.</summary>
    public const string Packages = "game process: packages";
}
