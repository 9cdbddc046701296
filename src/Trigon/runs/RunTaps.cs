using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Runs;

/// <summary>Folds numbers into a 64-bit checksum (a multiply-xorshift mix, the same on every machine).</summary>
internal static class RunHash
{
    public const ulong Start = 0x243F6A8885A308D3UL;

    public static ulong Mix(ulong h, ulong v)
    {
        h ^= v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        h *= 0xBF58476D1CE4E5B9UL;
        return h ^ (h >> 31);
    }

    public static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));

    public static ulong Mix(ulong h, string? s)
    {
        if (s is null)
        {
            return Mix(h, 0xFFUL);
        }
        h = Mix(h, (ulong)s.Length);
        foreach (var c in s)
        {
            h = Mix(h, c);
        }
        return h;
    }

    /// <summary>One input change, its frame counted from the run's start.</summary>
    public static ulong Mix(ulong h, in InputChange c, long frame)
    {
        h = Mix(h, (ulong)frame);
        h = Mix(h, (ulong)c.Kind);
        h = Mix(h, c.Name);
        h = Mix(h, c.Position.X);
        return Mix(h, c.Position.Y);
    }
}

/// <summary>
/// The recorder's input: passes the game's input through unchanged and notes each change from the
/// run's first frame (the input as it stands then is the first changes), folding each into the
/// input part of the checksum.
/// </summary>
internal sealed class RunRecordingInput : IInputSource
{
    /// <summary>Room for the changes of a whole campaign flown by the autopilot (about 23,000), one megabyte, taken at the run's start.</summary>
    private const int ChangeRoom = 32 * 1024;

    private readonly RecordingInput recording;
    private readonly long firstFrame;
    private int hashed;

    public RunRecordingInput(IInputSource inner, long firstFrame)
    {
        Inner = inner;
        recording = new RecordingInput(inner, ChangeRoom);
        this.firstFrame = firstFrame;
    }

    public IInputSource Inner { get; }

    public ulong Hash { get; private set; } = RunHash.Start;

    /// <summary>The bytes the input lines recorded so far take in the run's file.</summary>
    public long LineBytes { get; private set; }

    private long lastFrame;

    public void Sample(InputState state, World world)
    {
        recording.Sample(state, world);
        var changes = recording.Changes;
        for (; hashed < changes.Count; hashed++)
        {
            var c = changes[hashed];
            var frame = c.Frame - firstFrame;
            Hash = RunHash.Mix(Hash, c, frame);
            LineBytes += RunFile.InputLineBytes(frame - lastFrame, c);
            lastFrame = frame;
        }
    }

    /// <summary>The changes, frames counted from the run's first frame.</summary>
    public List<InputChange> Changes() => recording.Changes.Select(c => c with { Frame = c.Frame - firstFrame }).ToList();
}

/// <summary>
/// The replay's input: the run's changes, played from the run's first frame, folded into the
/// checksum as they are played. The watcher's own input is still read every frame and dropped, so
/// what they press while watching never piles up for the game to get all at once afterwards.
/// </summary>
internal sealed class RunReplayInput : IInputSource
{
    private readonly IReadOnlyList<InputChange> changes;
    private readonly ScriptedInput script;
    private readonly long firstFrame;
    private readonly IInputSource? watcher;
    private readonly InputState dropped = new();
    private readonly RunPilotCheck? pilot;
    private int next;

    public RunReplayInput(InputScript inputs, long firstFrame, IInputSource? watcher, RunPilotCheck? pilot = null)
    {
        changes = inputs.Changes;
        script = new ScriptedInput(inputs, firstFrame);
        this.firstFrame = firstFrame;
        this.watcher = watcher;
        this.pilot = pilot;
    }

    public ulong Hash { get; private set; } = RunHash.Start;

    public void Sample(InputState state, World world)
    {
        if (watcher is not null)
        {
            watcher.Sample(dropped, world);
            dropped.UiEvents.Clear();
            dropped.KeyPressed = null;
            dropped.PadPressed = null;
            dropped.Typed.Clear();
        }
        var frame = world.Time.Frame - firstFrame;
        var from = next;
        for (; next < changes.Count && changes[next].Frame <= frame; next++)
        {
            Hash = RunHash.Mix(Hash, changes[next], changes[next].Frame);
        }
        // Before the frame's input acts: the game as the pilot would have seen it.
        pilot?.Frame(world, changes, from, next, next < changes.Count && changes[next].Frame == frame + 1);
        script.Sample(state, world);
    }
}

/// <summary>
/// The services while a run is watched or verified: the player counts as signed in, so no report
/// starts a sign-in, every report succeeds, and nothing is kept or shown.
/// </summary>
internal sealed class RunServices : IGameServices, ILocalUser
{
    private readonly World world;
    private readonly List<Action<bool>> due = new();
    private readonly Action deliver;
    private bool posted;

    public RunServices(World world)
    {
        this.world = world;
        deliver = Deliver;
    }

    /// <summary>The achievements reported unlocked, once each, in the order reported.</summary>
    public List<string> Unlocked { get; } = new();

    /// <summary>A success for the callback, on the main thread at the start of the next frame (one posted action for them all).</summary>
    private void Succeed(Action<bool> callback)
    {
        due.Add(callback);
        if (!posted)
        {
            posted = true;
            world.Post(deliver);
        }
    }

    private void Deliver()
    {
        posted = false;
        for (var i = 0; i < due.Count; i++)
        {
            due[i](true);
        }
        due.Clear();
    }

    public void ReportScore(long value, string leaderboardId, Action<bool> callback) => Succeed(callback);

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        if (progress >= 100.0 && !Unlocked.Contains(achievementId))
        {
            Unlocked.Add(achievementId);
        }
        Succeed(callback);
    }

    public object BuildDefaultConfiguration() => new();

    public bool DebugLogEnabled { get; set; }

    public void Initialize(object configuration)
    {
    }

    public void Activate()
    {
    }

    public ILocalUser LocalUser => this;

    public void ShowAchievementsUI()
    {
    }

    public void ShowLeaderboardUI()
    {
    }

    public bool IsAuthenticated => true;

    public string UserName => "";

    public string Id => "";

    public bool IsUnderage => false;

    public void Authenticate(Action<bool> callback) => Succeed(callback);
}
