namespace Trigon.Platform;

public enum AudioChannel
{
    Sound,
    Music,
}

/// <summary>
/// A sound: its length in seconds and the code that makes its samples (mono floats at
/// <see cref="SampleRate"/>), run once when a backend with a sound device first needs it.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<AudioClip, float[]> synthesize;
    private float[]? samples;

    public AudioClip(string name, float length, Func<AudioClip, float[]> synthesize, int sampleRate = 22050)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        this.synthesize = synthesize;
    }

    public string Name { get; }

    public float Length { get; }

    public int SampleRate { get; }

    public int SampleCount => (int)(Length * SampleRate);

    public float[] Samples => samples ??= synthesize(this);

    public bool IsSynthesized => samples is not null;

    public override string ToString() => Name;
}

/// <summary>
/// An audio source on an object. Whether it is playing follows the game's own clock: a clip
/// counts as playing for its length in frames of real time (1/60 s each, also while the time
/// scale is 0), on every backend, so logic that waits for a track to end behaves the same with
/// or without a sound device. A source without a clip is never playing.
/// </summary>
public sealed class AudioSource : Component
{
    private long startFrame = -1;

    public AudioClip? Clip;

    public float Volume = 1f;

    public bool Loop;

    public AudioChannel Channel = AudioChannel.Sound;

    public bool PlayOnFirstFrame;

    /// <summary>Backend handle for the playing voice.</summary>
    internal object? Voice;

    public bool IsPlaying
    {
        get
        {
            if (Clip is null || startFrame < 0 || Removed)
            {
                return false;
            }
            if (Loop)
            {
                return true;
            }
            var elapsed = (World.Time.Frame - startFrame) * (double)GameClock.FrameLength;
            return elapsed < Clip.Length;
        }
    }

    public void Play()
    {
        if (Clip is null || Removed)
        {
            return;
        }
        startFrame = World.Time.Frame;
        World.AudioOutput.Play(this);
    }

    public void Stop()
    {
        if (startFrame < 0)
        {
            return;
        }
        startFrame = -1;
        World.AudioOutput.Stop(this);
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnFirstFrame)
        {
            Play();
        }
    }

    internal override void OnDetach()
    {
        if (startFrame >= 0)
        {
            World.AudioOutput.Stop(this);
        }
        startFrame = -1;
    }
}

/// <summary>Where sounds go: a sound device, or nowhere.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);

    void Stop(AudioSource source);
}

/// <summary>No sound device: nothing is heard; the game's clock still says what is playing.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public int Plays { get; private set; }

    public void Play(AudioSource source) => Plays++;

    public void Stop(AudioSource source)
    {
    }
}
