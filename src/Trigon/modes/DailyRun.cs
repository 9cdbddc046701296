using System.Security.Cryptography;
using System.Text;
using Trigon.Platform;

namespace Trigon;

/// <summary>
/// The daily run: one seed for everyone on a UTC day, worked out from the date alone, so it is
/// played without a server and every board of the day ranks the same game. The seed picks where
/// it begins: the campaign from one of its first five levels (<see cref="StartLevelFor"/>), played
/// to the campaign's end, at NORMAL, with the seed as the run's seed. Its score goes to the board
/// <see cref="Board"/> in place of the campaign's. The day is read from the clock once, when DAILY
/// is chosen (or at launch with --daily); from there the run depends on the seed alone.
/// </summary>
public static class DailyRun
{
    /// <summary>The run file's and the board's name for the mode.</summary>
    public const string Mode = "DAILY";

    /// <summary>The seed of the day <paramref name="utcDay"/>: the first eight bytes of SHA-256("trigon-daily YYYY-MM-DD"), never 0.</summary>
    public static ulong SeedFor(DateOnly utcDay)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes("trigon-daily " + utcDay.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)), hash);
        var seed = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(hash) & long.MaxValue;
        return seed == 0 ? 1 : seed;
    }

    /// <summary>Today's day in UTC.</summary>
    public static DateOnly Today(DateTime utcNow) => DateOnly.FromDateTime(utcNow.ToUniversalTime());

    /// <summary>The leaderboard of the daily run (a game server keeps one per day).</summary>
    public const string Board = GPGSIds.leaderboard_daily;

    /// <summary>How many campaign levels a daily run may begin on: level indexes 0 to 4 (levels 1 to 5).</summary>
    public const int StartLevels = 5;

    /// <summary>The campaign level index the daily run of <paramref name="seed"/> begins on.</summary>
    public static int StartLevelFor(ulong seed) => (int)(seed % StartLevels);

    /// <summary>The day's run, in <paramref name="world"/>: chosen now, played from the next gameplay scene.</summary>
    public static void Choose(World world, DateOnly utcDay)
    {
        Choose(world, SeedFor(utcDay));
        world.Log.Info($"daily run of {utcDay:yyyy-MM-dd}: seed {PlayState.Of(world).DailySeed}, from level {levelStruct.level + 1}");
    }

    /// <summary>The daily run of <paramref name="seed"/> (a run file's, when it is watched).</summary>
    public static void Choose(World world, ulong seed)
    {
        PlayState.Of(world).DailySeed = seed;
        levelStruct.level = StartLevelFor(seed);
    }

    /// <summary>The day chosen with the DAILY button: the launch's --daily-date, else today by the clock.</summary>
    public static DateOnly DayToPlay(World world) => PlayState.Of(world).LaunchDailyDate ?? Today(world.Files.UtcNow);

    /// <summary>Another mode is chosen, or the daily run ended.</summary>
    public static void Clear(World world) => PlayState.Of(world).DailySeed = null;

    /// <summary>The seed of the daily run chosen or under way in <paramref name="world"/>, or null.</summary>
    public static ulong? SeedIn(World? world) => world is null ? null : PlayState.Of(world).DailySeed;

    /// <summary>True while the daily run is chosen or under way in the running world.</summary>
    public static bool IsOn(World? world) => SeedIn(world) is not null;
}
