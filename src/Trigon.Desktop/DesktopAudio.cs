using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Sound through raylib's audio device. A clip becomes a raylib sound the first time it plays
/// (made from its samples, kept per clip); overlapping plays of one clip use aliases of that
/// sound, up to <see cref="VoicesPerClip"/>, the oldest giving way after that. Whether a source
/// is playing is the game clock's business, not the device's, so without a device (no sound card)
/// everything goes to the engine's silent output and the game runs the same.
/// <para>The device is opened after the first frame is on screen, so it never delays the title;
/// sources started before that are started on the device then, if the clock says they still play.</para>
/// </summary>
internal sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    public const int VoicesPerClip = 8;

    private readonly GameLog log;
    private readonly SilentAudio silent = new();
    private readonly Dictionary<AudioClip, ClipSounds> clips = new();
    private readonly List<Voice> active = new();
    private readonly List<AudioSource> early = new();
    private bool ready;
    private bool started;
    private bool paused;

    public DesktopAudio(GameLog log) => this.log = log;

    /// <summary>Volume of sources on the sound channel, 0..1.</summary>
    public float SoundVolume = 1f;

    /// <summary>Volume of sources on the music channel, 0..1.</summary>
    public float MusicVolume = 1f;

    public bool DeviceReady => ready;

    private sealed class Voice
    {
        public Sound Sound;
        public AudioSource? Owner;
        public long Started;
    }

    private sealed class ClipSounds
    {
        public readonly List<Voice> Voices = new();
    }

    /// <summary>Opens the audio device; on failure stays silent for the rest of the run.</summary>
    public void Start()
    {
        if (started)
        {
            return;
        }
        started = true;
        NativeLog.HushAlsa();
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            log.Info("no audio device; playing silently");
            early.Clear();
            return;
        }
        foreach (var source in early)
        {
            if (source.IsPlaying)
            {
                Play(source);
            }
        }
        early.Clear();
    }

    public void Play(AudioSource source)
    {
        if (!ready)
        {
            silent.Play(source);
            if (!started && !early.Contains(source))
            {
                early.Add(source);
            }
            return;
        }
        var clip = source.Clip;
        if (clip is null)
        {
            return;
        }
        if (source.Voice is Voice mine && ReferenceEquals(mine.Owner, source))
        {
            Raylib.StopSound(mine.Sound);
            Release(mine);
        }
        var voice = TakeVoice(clip);
        if (voice is null)
        {
            return;
        }
        voice.Owner = source;
        voice.Started = source.World.Time.Frame;
        source.Voice = voice;
        Raylib.SetSoundVolume(voice.Sound, VolumeOf(source));
        Raylib.PlaySound(voice.Sound);
        active.Add(voice);
    }

    public void Stop(AudioSource source)
    {
        if (!ready)
        {
            silent.Stop(source);
            early.Remove(source);
            return;
        }
        if (source.Voice is Voice voice && ReferenceEquals(voice.Owner, source))
        {
            Raylib.StopSound(voice.Sound);
            Release(voice);
        }
        source.Voice = null;
    }

    /// <summary>Once per frame: keeps looping sources going, follows volume changes, lets finished voices go.</summary>
    public void Update()
    {
        if (!ready || paused)
        {
            return;
        }
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var v = active[i];
            var owner = v.Owner;
            if (owner is null || owner.Removed)
            {
                Raylib.StopSound(v.Sound);
                ReleaseAt(i);
                continue;
            }
            var playing = Raylib.IsSoundPlaying(v.Sound);
            if (!playing && owner.Loop && owner.IsPlaying)
            {
                Raylib.PlaySound(v.Sound);
                playing = true;
            }
            if (!playing)
            {
                ReleaseAt(i);
                continue;
            }
            Raylib.SetSoundVolume(v.Sound, VolumeOf(owner));
        }
    }

    /// <summary>Holds every sound while the game is paused, and lets them go on after.</summary>
    public void SetPaused(bool value)
    {
        if (paused == value)
        {
            return;
        }
        paused = value;
        if (!ready)
        {
            return;
        }
        foreach (var v in active)
        {
            if (value)
            {
                Raylib.PauseSound(v.Sound);
            }
            else
            {
                Raylib.ResumeSound(v.Sound);
            }
        }
    }

    private float VolumeOf(AudioSource s) =>
        Math.Clamp(s.Volume * (s.Channel == AudioChannel.Music ? MusicVolume : SoundVolume), 0f, 1f);

    private Voice? TakeVoice(AudioClip clip)
    {
        if (!clips.TryGetValue(clip, out var sounds))
        {
            sounds = new ClipSounds();
            clips[clip] = sounds;
            var samples = clip.Samples;
            if (samples.Length == 0)
            {
                return null;
            }
            fixed (float* data = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
                sounds.Voices.Add(new Voice { Sound = Raylib.LoadSoundFromWave(wave) });
            }
        }
        if (sounds.Voices.Count == 0)
        {
            return null;
        }
        Voice? oldest = null;
        foreach (var v in sounds.Voices)
        {
            if (v.Owner is null && !Raylib.IsSoundPlaying(v.Sound))
            {
                return v;
            }
            if (oldest is null || v.Started < oldest.Started)
            {
                oldest = v;
            }
        }
        if (sounds.Voices.Count < VoicesPerClip)
        {
            var alias = new Voice { Sound = Raylib.LoadSoundAlias(sounds.Voices[0].Sound) };
            sounds.Voices.Add(alias);
            return alias;
        }
        // Every voice is busy: the one that started first gives way.
        Raylib.StopSound(oldest!.Sound);
        Release(oldest);
        return oldest;
    }

    private void Release(Voice v)
    {
        if (v.Owner is { } owner && ReferenceEquals(owner.Voice, v))
        {
            owner.Voice = null;
        }
        v.Owner = null;
        var i = active.IndexOf(v);
        if (i >= 0)
        {
            active.RemoveAt(i);
        }
    }

    private void ReleaseAt(int i)
    {
        var v = active[i];
        if (v.Owner is { } owner && ReferenceEquals(owner.Voice, v))
        {
            owner.Voice = null;
        }
        v.Owner = null;
        active.RemoveAt(i);
    }

    public void Dispose()
    {
        if (!ready)
        {
            return;
        }
        foreach (var sounds in clips.Values)
        {
            for (var i = sounds.Voices.Count - 1; i >= 0; i--)
            {
                Raylib.StopSound(sounds.Voices[i].Sound);
                if (i > 0)
                {
                    Raylib.UnloadSoundAlias(sounds.Voices[i].Sound);
                }
                else
                {
                    Raylib.UnloadSound(sounds.Voices[i].Sound);
                }
            }
        }
        clips.Clear();
        active.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
