namespace Trigon.Desktop;

/// <summary>
/// Frame work times in a fixed histogram of 10 microsecond bins (up to 2 s; slower frames go in
/// the last bin, the maximum is kept exactly), so a run of any length records without allocating.
/// </summary>
internal sealed class FrameStats
{
    private const double BinMs = 0.01;
    private readonly int[] bins = new int[200_000];

    public long Count { get; private set; }
    public double TotalMs { get; private set; }
    public double MaxMs { get; private set; }
    public double MeanMs => Count > 0 ? TotalMs / Count : 0;

    public void Add(double ms)
    {
        var bin = (int)Math.Clamp(ms / BinMs, 0, bins.Length - 1);
        bins[bin]++;
        Count++;
        TotalMs += ms;
        MaxMs = Math.Max(MaxMs, ms);
    }

    /// <summary>The time below which the given share of frames fell (upper edge of its bin).</summary>
    public double Percentile(double share)
    {
        if (Count == 0)
        {
            return 0;
        }
        var rank = (long)Math.Ceiling(share * Count);
        long seen = 0;
        for (var i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= rank)
            {
                return Math.Min((i + 1) * BinMs, MaxMs);
            }
        }
        return MaxMs;
    }
}
