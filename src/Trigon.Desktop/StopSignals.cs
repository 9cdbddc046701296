using System.Runtime.InteropServices;

namespace Trigon.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end a run cleanly: the frame under way finishes, the loop ends,
/// and the run prints its summary, writes its recording and saves its screenshot as after its
/// last frame. A second signal is left to its default action, so a stuck run can still be ended.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private static volatile bool requested;
    private readonly CancellationTokenSource stop = new();
    private readonly PosixSignalRegistration[] registrations;

    private StopSignals()
    {
        var made = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                made.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // a system without this signal: it keeps its default action
            }
        }
        registrations = made.ToArray();
    }

    /// <summary>True once a stop was asked for; the frame loops look at it before each frame.</summary>
    public static bool Requested => requested;

    public CancellationToken Token => stop.Token;

    public static StopSignals Listen() => new();

    private void OnSignal(PosixSignalContext context)
    {
        if (requested)
        {
            return; // the second one ends the process at once
        }
        requested = true;
        context.Cancel = true;
        Console.Error.WriteLine($"[info] {context.Signal}: the run ends after this frame (send it again to quit at once)");
        stop.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
        stop.Dispose();
    }
}
