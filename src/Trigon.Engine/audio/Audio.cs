namespace Trigon.Platform;

public enum AudioChannel
{
    Sound,
    Music,
}

/// <summary>
/// A sound: its length in seconds and the code that makes its samples (mono floats at
/// <see cref="SampleRate"/>), run once when a backend with a sound device first needs it, on
/// whatever thread asks first (the making is guarded, so a worker may make it ahead of time).
/// The length is known without making anything, so headless runs never synthesise.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<AudioClip, float[]> synthesize;
    private readonly object gate = new();
    private volatile float[]? samples;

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

    /// <summary>Long pieces (music) are fed to the device a little at a time instead of loaded whole.</summary>
    public bool Streamed { get; init; }

    /// <summary>How many plays of this clip may sound at once; a further play takes over the oldest.</summary>
    public int MaxVoices { get; init; } = 8;

    /// <summary>Each play's pitch is moved by up to this fraction either way (0.05 = 5%), so repeats do not drone.</summary>
    public float PitchJitter { get; init; }

    public float[] Samples
    {
        get
        {
            var made = samples;
            if (made is not null)
            {
                return made;
            }
            lock (gate)
            {
                return samples ??= synthesize(this);
            }
        }
    }

    public bool IsSynthesized => samples is not null;

    /// <summary>Lets the made samples go (they are made again when next needed).</summary>
    public void Release()
    {
        lock (gate)
        {
            samples = null;
        }
    }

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

    /// <summary>The backend's own handle for the playing voice; nothing in the game reads it.</summary>
    public object? Voice { get; set; }

    /// <summary>The frame of the last play, or -1 when stopped: where in the clip a late-starting device begins.</summary>
    public long StartedFrame => startFrame;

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
    /// <summary>Loudness of sources on the music channel, 0..1; a change is heard at once.</summary>
    float MusicVolume { get; set; }

    /// <summary>Loudness of sources on the sound channel, 0..1; a change is heard at once.</summary>
    float SoundVolume { get; set; }

    void Play(AudioSource source);

    void Stop(AudioSource source);
}

/// <summary>No sound device: nothing is heard; the game's clock still says what is playing.</summary>
internal sealed class SilentAudio : IAudioOutput
{
    private float music = 1f;
    private float sound = 1f;

    public int Plays { get; private set; }

    public float MusicVolume
    {
        get => music;
        set => music = AudioVolume.Clamp(value);
    }

    public float SoundVolume
    {
        get => sound;
        set => sound = AudioVolume.Clamp(value);
    }

    public void Play(AudioSource source) => Plays++;

    public void Stop(AudioSource source)
    {
    }
}

public static class AudioVolume
{
    /// <summary>A volume kept inside 0..1; anything that is not a number counts as silence.</summary>
    public static float Clamp(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
