using Trigon.Content;

namespace Trigon;

/// <summary>
/// What a run is started with: the command line's options, or the same read from somewhere else
/// (a run file). Every path is absolute. <see cref="Difficulty"/> is --difficulty as given (null: the option's choice). <see cref="Services"/> is --services as given (online,
/// offline or a server's address; null when it was not given, and the options' address is used).
/// </summary>
public sealed record LaunchOptions(string Scene, ulong Seed, int? Frames, bool Headless, string? Screenshot, int? Level = null, string? Ship = null, string? Input = null, string? Record = null, bool Autopilot = false, bool ServicesOnline = true, string? Advert = null, bool Invulnerable = false, int StressScale = 1, string? Replay = null, string? Services = null, string? Difficulty = null)
{
    /// <summary>The largest <see cref="StressScale"/>.</summary>
    public const int MaxStressScale = StressScene.MaxScale;

    /// <summary>The ships a run may be started with.</summary>
    public static IReadOnlyList<string> ShipNames => ShipChoice.Names;
}
