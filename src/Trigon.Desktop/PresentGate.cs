using System.Diagnostics;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Whether a frame goes to the window: one whose picture changed, the first one in a window of a
/// new size, and twice a second the same picture again (so that a window uncovered or moved to
/// another screen never shows stale pixels for long). A still screen then costs next to nothing.
/// </summary>
internal sealed class PresentGate
{
    private static readonly long Refresh = Stopwatch.Frequency / 2;
    private Letterbox? shown;
    private long shownAt;

    public bool Due(bool changed, Letterbox box, long now)
    {
        if (!changed && shown is { } was && was.Equals(box) && now - shownAt < Refresh)
        {
            return false;
        }
        shown = box;
        shownAt = now;
        return true;
    }
}
