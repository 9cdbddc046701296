namespace Trigon.Desktop;

/// <summary>
/// Whether the buffer swap paces the frames (vsync) or the loop sleeps to its own 60 Hz clock.
/// Swap control is asked of the driver, then a burst of swaps of the same picture is timed: only
/// when they come a refresh of about 60 Hz apart (the game's frame rate) does the swap pace the
/// loop. Swaps that return at once (no swap control, or a virtual display that has no refresh), a
/// faster or slower screen, or swaps whose times scatter, keep the sleeping. While the swap paces,
/// the gaps between back-to-back swaps are watched: when most of them take two refreshes or more
/// (frames that no longer fit one), it gives up for good rather than halve the frame rate.
/// Pure: times in, decisions out; the loop does the swapping and the sleeping.
/// </summary>
internal sealed class SwapPacing
{
    /// <summary>Swaps timed at start; the first <see cref="Settling"/> are left out (a driver may queue a frame or two before it blocks).</summary>
    public const int ProbeSwaps = 8;

    public const int Settling = 2;

    /// <summary>The refresh rates that pace the game's 60 frames a second, as gaps between swaps (63 to 57 Hz).</summary>
    public const double FastestMs = 1000.0 / 63;

    public const double SlowestMs = 1000.0 / 57;

    /// <summary>How far from their median the timed gaps may lie (a gap off by more is a scattered one).</summary>
    public const double SpreadMs = 1.5;

    /// <summary>Back-to-back swaps watched while the swap paces, and how many of them may miss a refresh.</summary>
    public const int Watched = 60;

    public const int MissesAllowed = 30;

    private readonly bool[] missed = new bool[Watched];
    private int seen;
    private int misses;

    /// <summary>The swap waits for the screen: the loop does not sleep after a frame it presents.</summary>
    public bool SwapPaced { get; private set; }

    /// <summary>The median gap of the burst, in milliseconds (0 before it).</summary>
    public double RefreshMs { get; private set; }

    /// <summary>
    /// Decides from the gaps between the burst's swaps (each from the return of one to the return
    /// of the next, in milliseconds). Returns <see cref="SwapPaced"/>.
    /// </summary>
    public bool Decide(ReadOnlySpan<double> gapsMs)
    {
        SwapPaced = false;
        RefreshMs = 0;
        if (gapsMs.Length <= Settling)
        {
            return false;
        }
        var settled = gapsMs[Settling..];
        Span<double> sorted = stackalloc double[settled.Length];
        settled.CopyTo(sorted);
        sorted.Sort();
        var median = sorted[sorted.Length / 2];
        RefreshMs = median;
        if (median < FastestMs || median > SlowestMs)
        {
            return false;
        }
        foreach (var gap in settled)
        {
            if (Math.Abs(gap - median) > SpreadMs)
            {
                return false;
            }
        }
        SwapPaced = true;
        return true;
    }

    /// <summary>
    /// One gap between two frames presented one after the other while the swap paces. Returns
    /// false when the swap stops pacing: most of the last <see cref="Watched"/> gaps took 1.5
    /// refreshes or more, or under nine tenths of one (a swap that stopped waiting, or a screen
    /// whose rate changed, as a window moved to another one may see).
    /// </summary>
    public bool Observe(double gapMs)
    {
        if (!SwapPaced)
        {
            return false;
        }
        var slot = seen % Watched;
        if (seen >= Watched && missed[slot])
        {
            misses--;
        }
        missed[slot] = gapMs >= RefreshMs * 1.5 || gapMs < RefreshMs * 0.9;
        if (missed[slot])
        {
            misses++;
        }
        seen++;
        if (misses > MissesAllowed)
        {
            SwapPaced = false;
        }
        return SwapPaced;
    }
}
