namespace Trigon.Desktop;

/// <summary>
/// Bytes allocated per frame in steady play, on each thread that runs a frame: the window's thread
/// (input, present, drawing, sound) and the world's (<see cref="FrameWorker"/>). Each thread reads
/// its own count (<see cref="GC.GetAllocatedBytesForCurrentThread"/>) around its part of the
/// frame; a frame counts once the first <see cref="SteadyAfter"/> frames are over, unless it or
/// the frame before it loaded a scene (a scene's first frames make its objects and grow lists).
/// </summary>
internal sealed class FrameAllocations
{
    public const int SteadyAfter = 600;

    private int lastLoads = -1;
    private long loadedAt = long.MinValue;

    /// <summary>Frames counted.</summary>
    public long Frames { get; private set; }

    public long WindowBytes { get; private set; }

    public long WorldBytes { get; private set; }

    public double WindowBytesPerFrame => Frames == 0 ? 0 : (double)WindowBytes / Frames;

    public double WorldBytesPerFrame => Frames == 0 ? 0 : (double)WorldBytes / Frames;

    /// <summary>
    /// One loop's frame: <paramref name="frame"/> world frames run so far, the world's scene load
    /// count after it, and the bytes each thread allocated for it.
    /// </summary>
    public void Add(long frame, int sceneLoads, long windowBytes, long worldBytes)
    {
        if (sceneLoads != lastLoads)
        {
            lastLoads = sceneLoads;
            loadedAt = frame;
        }
        if (frame <= SteadyAfter || frame - loadedAt <= 1)
        {
            return;
        }
        Frames++;
        WindowBytes += windowBytes;
        WorldBytes += worldBytes;
    }
}
