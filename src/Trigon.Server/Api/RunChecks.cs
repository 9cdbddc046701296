using System.Globalization;
using Trigon.Runs;
using Trigon.Server.Data;

namespace Trigon.Server.Api;

/// <summary>What the server reads from a submitted run file before it stores it, with the game's own reader.</summary>
public static class RunChecks
{
    /// <summary>A profile id as run files carry it: 1 to 64 ASCII letters, digits and '-' (not "-" alone, which means none).</summary>
    public static bool IsPilotId(string id) =>
        id.Length is >= 1 and <= 64 && id != "-" && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>
    /// The run's facts; or, for a file the game cannot read, what is wrong with it; and a refusal when the file's own
    /// claims rule it out: a DAILY run must play the seed of the UTC day of its date (from the level that seed picks, at
    /// NORMAL), and that day must be today or
    /// yesterday at <paramref name="utcNow"/> (null: not held against it).
    /// </summary>
    public static (RunFacts? Facts, string? Problem, Refusal? Refusal) Read(byte[] body, DateTime? utcNow)
    {
        RunFile run;
        try
        {
            run = RunFile.Parse(body);
        }
        catch (RunFileException e)
        {
            return (null, e.Message, null);
        }
        DateOnly? day = null;
        Refusal? refusal = null;
        if (run.Mode == DailyRun.Mode)
        {
            var played = DateOnly.FromDateTime(run.Date.ToUniversalTime());
            day = played;
            if (run.Seed != DailyRun.SeedFor(played))
            {
                refusal = new Refusal(StatusCodes.Status409Conflict,
                    $"not the daily run of {Day(played)}: that day's seed is {DailyRun.SeedFor(played)}, the run's {run.Seed}");
            }
            else if (run.Level != DailyRun.StartLevelFor(run.Seed) || run.Difficulty != DifficultyLevel.Normal)
            {
                refusal = new Refusal(StatusCodes.Status409Conflict,
                    $"not the daily run of {Day(played)}: it begins on level {DailyRun.StartLevelFor(run.Seed) + 1} at NORMAL");
            }
            else if (utcNow is { } now && played != DailyRun.Today(now) && played != DailyRun.Today(now).AddDays(-1))
            {
                refusal = new Refusal(StatusCodes.Status409Conflict,
                    $"the daily board of {Day(played)} is closed: a daily run is taken on its day and the day after (UTC)");
            }
        }
        return (new RunFacts(run.PlayKey(), run.PilotId, run.Mode, day), null, refusal);
    }

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
