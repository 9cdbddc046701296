using System.Diagnostics;
using System.Globalization;
using System.Text;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// The steps of a windowed start, stamped as they end (a dozen at most, from whichever thread
/// does the step), for one debug line in the log at the end of the run (<c>TRIGON_LOG=debug</c>):
/// milliseconds from the process's start to the end of each step, then to the title on screen.
/// </summary>
internal static class StartupTimes
{
    private const int Capacity = 16;
    private static readonly string[] Names = new string[Capacity];
    private static readonly long[] Stamps = new long[Capacity];
    private static int count;

    /// <summary>Notes that a step ended now.</summary>
    public static void Mark(string step)
    {
        var stamp = Stopwatch.GetTimestamp();
        var i = Interlocked.Increment(ref count) - 1;
        if (i < Capacity)
        {
            Stamps[i] = stamp;
            Volatile.Write(ref Names[i], step);
        }
    }

    /// <summary>
    /// The steps in the order they ended, as ms from the process's start, then the title's
    /// <paramref name="titleMs"/>; <paramref name="nowMs"/> is the process's age at this call.
    /// </summary>
    public static string Format(double titleMs, double nowMs)
    {
        var now = Stopwatch.GetTimestamp();
        var steps = new List<(long Stamp, string Name)>();
        for (var i = 0; i < Math.Min(Volatile.Read(ref count), Capacity); i++)
        {
            if (Volatile.Read(ref Names[i]) is { } name)
            {
                steps.Add((Stamps[i], name));
            }
        }
        steps.Sort((a, b) => a.Stamp.CompareTo(b.Stamp));
        var text = new StringBuilder("start-up, ms from the process's start:");
        foreach (var (stamp, name) in steps)
        {
            Append(text, name, nowMs - Stopwatch.GetElapsedTime(stamp, now).TotalMilliseconds);
        }
        Append(text, "title shown", titleMs);
        return text.ToString();
    }

    /// <summary>Writes <see cref="Format"/> to the log as a debug line (nothing when debug lines are off).</summary>
    public static void Log(GameLog log, double titleMs, double nowMs)
    {
        if (log.DebugEnabled)
        {
            log.Debug(Format(titleMs, nowMs));
        }
    }

    private static void Append(StringBuilder text, string name, double ms) =>
        text.Append(' ').Append(name).Append(' ').Append(Math.Round(ms).ToString(CultureInfo.InvariantCulture));
}
