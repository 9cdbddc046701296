using System.Diagnostics;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Whether a frame goes to the window: one whose picture changed, the first one in a window of a
/// new size or after the window gained or lost the focus, and every two seconds the same picture
/// again (so that a window uncovered without a compositor never shows stale pixels for long). With
/// software GL a present costs as much as drawing a light frame, so a still screen presents none.
/// </summary>
internal sealed class PresentGate
{
    private static readonly long Refresh = Stopwatch.Frequency * 2;
    private Letterbox? shown;
    private bool focused;
    private long shownAt;

    public bool Due(bool changed, Letterbox box, bool focus, long now)
    {
        if (!changed && shown is { } was && was.Equals(box) && focus == focused && now - shownAt < Refresh)
        {
            return false;
        }
        shown = box;
        focused = focus;
        shownAt = now;
        return true;
    }
}
