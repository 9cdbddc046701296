namespace Trigon.Platform;

/// <summary>
/// The game's clock. Frames are a fixed 1/60 s of real time; the frame time is that times the
/// global time scale, so a slow machine slows the game down instead of skipping frames.
/// </summary>
public sealed class GameClock
{
    /// <summary>The real length of one frame.</summary>
    public const float FrameLength = 1f / 60f;

    /// <summary>The length of one physics step in game time.</summary>
    public const float StepLength = 0.02f;

    /// <summary>The most physics steps one frame may run, so a huge time scale cannot stall a frame.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>The global time scale: 1 is normal speed, 0 stops game time. A plain value components set.</summary>
    public float TimeScale = 1f;

    /// <summary>Frame time of the current frame: 1/60 s times the time scale at the frame's start.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Physics step length; physics-step callbacks use this as their time base.</summary>
    public float FixedDeltaTime => StepLength;

    /// <summary>Game time since the world started, in seconds (sum of frame times).</summary>
    public double GameTime { get; private set; }

    /// <summary>Real time since the world started: frames times 1/60 s, unaffected by the time scale.</summary>
    public double UnscaledTime => Frame * (double)FrameLength;

    /// <summary>The number of the current frame, starting at 1 in the first frame.</summary>
    public long Frame { get; private set; }

    /// <summary>Physics steps run since the start.</summary>
    public long Steps { get; internal set; }

    internal double StepAccumulator;

    internal void BeginFrame()
    {
        Frame++;
        DeltaTime = FrameLength * Math.Max(0f, TimeScale);
        GameTime += DeltaTime;
        StepAccumulator += DeltaTime;
    }
}
