using System.Collections.Concurrent;
using System.Diagnostics;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Makes the samples of clips on a worker thread of lower priority, one at a time, so synthesis
/// never holds up a frame: clips asked for urgently (a track that is about to play) go to the front
/// of the queue. The worker's log lines are passed to the main thread. The main thread only checks <see cref="AudioClip.IsSynthesized"/>.
/// </summary>
internal sealed class ClipMaker : IDisposable
{
    private readonly GameLog log;
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> notes = new();
    private readonly LinkedList<AudioClip> queue = new();
    private readonly HashSet<AudioClip> queued = new();
    private readonly object gate = new();
    private readonly Thread worker;
    private readonly long since = Stopwatch.GetTimestamp();
    private bool stopping;

    public ClipMaker(GameLog log)
    {
        this.log = log;
        worker = new Thread(Work) { IsBackground = true, Name = "clip maker", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    public void Request(AudioClip clip, bool urgent = false)
    {
        if (clip.IsSynthesized)
        {
            return;
        }
        lock (gate)
        {
            if (queued.Contains(clip))
            {
                if (!urgent)
                {
                    return;
                }
                queue.Remove(clip);
            }
            queued.Add(clip);
            if (urgent)
            {
                queue.AddFirst(clip);
            }
            else
            {
                queue.AddLast(clip);
            }
            Monitor.Pulse(gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            AudioClip clip;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping)
                {
                    Monitor.Wait(gate);
                }
                if (stopping)
                {
                    return;
                }
                clip = queue.First!.Value;
                queue.RemoveFirst();
                queued.Remove(clip);
            }
            if (clip.IsSynthesized)
            {
                continue; // asked for again while it was being made
            }
            var start = Stopwatch.GetTimestamp();
            try
            {
                _ = clip.Samples;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                notes.Enqueue((LogLevel.Error, $"sound {clip.Name} could not be made: {e.Message}"));
                continue;
            }
            if (clip.Streamed)
            {
                notes.Enqueue((LogLevel.Info, $"music {clip.Name} ready ({Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms to make, {Stopwatch.GetElapsedTime(since).TotalMilliseconds:0} ms after the device opened)"));
            }
        }
    }

    /// <summary>On the main thread: writes what the worker had to say (the log is not shared across threads).</summary>
    public void DrainLog()
    {
        while (notes.TryDequeue(out var note))
        {
            log.Write(note.Level, note.Text);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        worker.Join(TimeSpan.FromSeconds(2));
    }
}
