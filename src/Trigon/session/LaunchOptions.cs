using Trigon.Content;

namespace Trigon;

/// <summary>
/// What a run is started with: the command line's options, or the same read from somewhere else
/// (a run file). Every path is absolute. <see cref="Difficulty"/> is --difficulty as given (null: the option's choice). <see cref="Services"/> is --services as given (online,
/// offline or a server's address; null when it was not given, and the options' address is used).
/// <see cref="Daily"/> starts the daily run at once (in the gameplay scene, whatever <see cref="Scene"/> says), of the day
/// <see cref="DailyDate"/> (YYYY-MM-DD, UTC), or today's.
/// </summary>
public sealed record LaunchOptions(string Scene, ulong Seed, int? Frames, bool Headless, string? Screenshot, int? Level = null, string? Ship = null, string? Input = null, string? Record = null, bool Autopilot = false, bool ServicesOnline = true, string? Advert = null, bool Invulnerable = false, int StressScale = 1, string? Replay = null, string? Services = null, string? Difficulty = null, bool Daily = false, string? DailyDate = null)
{
    /// <summary>--daily-date as a day (null when it is not given or not a date: <see cref="LaunchCheck"/> says which).</summary>
    public DateOnly? DailyDay =>
        DateOnly.TryParseExact(DailyDate, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day) ? day : null;

    /// <summary>The largest <see cref="StressScale"/>.</summary>
    public const int MaxStressScale = StressScene.MaxScale;

    /// <summary>The ships a run may be started with.</summary>
    public static IReadOnlyList<string> ShipNames => ShipChoice.Names;
}
