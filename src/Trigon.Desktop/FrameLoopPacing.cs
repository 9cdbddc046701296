using System.Diagnostics;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// The frame loop's pacing and its measures: swap control where the driver offers it (see
/// <see cref="SwapPacing"/>), else the loop's own sleeping; and the bytes each frame allocates.
/// </summary>
internal sealed partial class FrameLoop
{
    private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;

    public GameLog? Log { get; init; }

    public SwapPacing Pacing { get; } = new();

    public FrameAllocations Allocations { get; } = new();

    /// <summary>Stopwatch ticks the last present waited for the screen (0 unless the swap paces): not work, so not in the frame's time.</summary>
    private long swapWait;

    private long lastSwap;
    private bool sleptSinceSwap = true;

    private static void AskForSwapControl() => Raylib.SetWindowState(ConfigFlags.VSyncHint);

    /// <summary>
    /// Presents the same picture <see cref="SwapPacing.ProbeSwaps"/> times back to back, right
    /// after the first frame is up, and lets <see cref="Pacing"/> decide from their gaps; swap
    /// control is given back when it does not pace. Costs the title at most a few refreshes.
    /// </summary>
    private void ProbeSwaps(Letterbox shown)
    {
        Span<double> gaps = stackalloc double[SwapPacing.ProbeSwaps];
        var last = Stopwatch.GetTimestamp();
        for (var i = 0; i < gaps.Length; i++)
        {
            renderer.Present(shown);
            var now = Stopwatch.GetTimestamp();
            gaps[i] = (now - last) * TicksToMs;
            last = now;
        }
        sleptSinceSwap = true; // the present that follows is not one gap after the burst's last
        if (Pacing.Decide(gaps))
        {
            Log?.Info($"frames paced by the screen's refresh (swaps {Pacing.RefreshMs:F2} ms apart)");
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Log?.Info($"frames paced by the game's own clock (swaps {Pacing.RefreshMs:F2} ms apart: no refresh of about 60 Hz to wait for)");
        }
    }

    /// <summary>
    /// After a present: while the swap paces, the frame's clock restarts where the swap returned,
    /// and the gap since the last swap is watched.
    /// </summary>
    private double Swapped(long presentStart, double next)
    {
        var now = Stopwatch.GetTimestamp();
        swapWait = 0;
        if (Pacing.SwapPaced)
        {
            if (!sleptSinceSwap && !Pacing.Observe((now - lastSwap) * TicksToMs))
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                Log?.Info("frames paced by the game's own clock from now on: the screen's refresh no longer paced them");
            }
            else
            {
                swapWait = now - presentStart;
                next = now;
            }
        }
        lastSwap = now;
        sleptSinceSwap = false;
        return next;
    }

    /// <summary>
    /// Whether the loop goes on without sleeping: the swap paces and the next frame presents a
    /// new picture, so its swap waits for the screen. Never sooner than three quarters of a
    /// refresh after the last swap, should a swap stop waiting.
    /// </summary>
    private bool SwapPaces(bool nextPresents)
    {
        if (Pacing.SwapPaced && nextPresents)
        {
            var floor = lastSwap + (Pacing.RefreshMs * 0.75 / TicksToMs);
            if (Stopwatch.GetTimestamp() < floor)
            {
                WaitUntil(floor);
            }
            return true;
        }
        sleptSinceSwap = true;
        return false;
    }
}
