using System.Security.Cryptography;
using System.Text;

namespace Trigon;

/// <summary>
/// The daily run: one seed for everyone on a UTC day, worked out from the date alone, so it is
/// played without a server and every board of the day ranks the same game.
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
}
