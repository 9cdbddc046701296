using Raylib_cs;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Sound through raylib's audio device. A short clip becomes a raylib sound the first time it
/// plays (made from its samples, kept per clip); overlapping plays of one clip use aliases of that
/// sound, up to the clip's <see cref="AudioClip.MaxVoices"/>, the oldest giving way after that, and
/// each play's pitch moves by up to the clip's <see cref="AudioClip.PitchJitter"/>. Streamed clips
/// (music) are fed to a raylib audio stream a sub-buffer at a time from <see cref="Update"/>; their
/// samples are made on a worker (<see cref="ClipMaker"/>), and a track whose samples are late starts
/// where the game clock says it has got to, so the playlists and the sound never disagree.
/// Whether a source is playing is the game clock's business, not the device's, so without a device
/// (no sound card) everything goes to the engine's silent output and the game runs the same.
/// <para>The world's frame may run on another thread than the window's, so plays, stops and volume
/// changes are only noted when the world asks; <see cref="Update"/>, on the window's thread after the
/// world's frame, carries them out. The device is opened after the first frame is on screen, so it
/// never delays the title; plays asked for before that start on the device then, where the clock says
/// they have got to, if it says they still play.</para>
/// </summary>
internal sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    /// <summary>The most plays of one clip at once, whatever the clip asks for.</summary>
    public const int MostVoicesPerClip = 16;

    /// <summary>Frames of a stream's sub-buffer: 128 ms of music at 32 kHz, so a slow frame never starves it.</summary>
    public const int StreamChunk = 4096;

    private readonly GameLog log;
    private readonly Dictionary<AudioClip, ClipSounds> clips = new();
    private readonly List<Voice> active = new();
    private readonly List<MusicStream> streams = new();
    private readonly List<AudioClip> madeMusic = new();
    private readonly List<(AudioSource Source, bool Play)> asked = new();
    private readonly List<(AudioSource Source, bool Play)> working = new();
    private readonly object gate = new();
    private readonly List<AudioSource> siblings = new();
    private readonly short[] chunk = new short[StreamChunk];
    private readonly GameRandom pitch = new(0x51ED);
    private ClipMaker? maker;
    private SceneObject? musicOwner;
    private IReadOnlyList<AudioClip>? prefetchedMusic;
    private float musicVolume = 1f;
    private float soundVolume = 1f;
    private bool ready;
    private bool started;
    private volatile bool volumesChanged;

    public DesktopAudio(GameLog log) => this.log = log;

    public float SoundVolume
    {
        get => soundVolume;
        set
        {
            soundVolume = AudioVolume.Clamp(value);
            volumesChanged = true;
        }
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = AudioVolume.Clamp(value);
            volumesChanged = true;
        }
    }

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

    private sealed class MusicStream
    {
        public AudioStream Stream;
        public AudioSource Owner = null!;
        public AudioClip Clip = null!;
        public long StartFrame;
        public int Cursor = -1;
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
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        maker = new ClipMaker(log);
    }

    /// <summary>The device's mix (float frames, two channels, on the device's thread) goes through the game's limiter last.</summary>
    private static readonly MixLimiter Limiter = new(48000);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) =>
        Limiter.Process(new Span<float>(buffer, (int)frames * 2), 2);

    /// <summary>Has the samples of these clips made ahead of need, in this order, if there is a device.</summary>
    public void Prefetch(IEnumerable<AudioClip> wanted)
    {
        if (maker is null)
        {
            return;
        }
        foreach (var clip in wanted)
        {
            maker.Request(clip);
            if (clip.Streamed && !madeMusic.Contains(clip))
            {
                madeMusic.Add(clip);
            }
        }
    }

    /// <summary>
    /// Each frame: when the music the game is about to want changes (a mode chosen, a level won),
    /// those tracks are made ahead, so they are ready when they start.
    /// </summary>
    public void PrefetchMusic(IReadOnlyList<AudioClip>? tracks)
    {
        if (tracks is null || ReferenceEquals(tracks, prefetchedMusic) || maker is null)
        {
            return;
        }
        prefetchedMusic = tracks;
        Prefetch(tracks);
    }

    /// <summary>Noted for <see cref="Update"/>; the game clock already counts it as playing.</summary>
    public void Play(AudioSource source)
    {
        lock (gate)
        {
            asked.Add((source, true));
        }
    }

    public void Stop(AudioSource source)
    {
        lock (gate)
        {
            asked.Add((source, false));
        }
    }

    private void PlayNow(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null)
        {
            return;
        }
        if (clip.Streamed)
        {
            PlayStream(source, clip);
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
        Raylib.SetSoundPitch(voice.Sound, clip.PitchJitter > 0 ? 1f + pitch.Range(-clip.PitchJitter, clip.PitchJitter) : 1f);
        Raylib.PlaySound(voice.Sound);
        active.Add(voice);
    }

    private void StopNow(AudioSource source)
    {
        for (var i = streams.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(streams[i].Owner, source))
            {
                CloseStream(i);
            }
        }
        if (source.Voice is Voice voice && ReferenceEquals(voice.Owner, source))
        {
            Raylib.StopSound(voice.Sound);
            Release(voice);
        }
        source.Voice = null;
    }

    /// <summary>Carries out the plays and stops the world asked for (until the device is opened they wait).</summary>
    private void TakeRequests()
    {
        if (!started)
        {
            return;
        }
        lock (gate)
        {
            working.AddRange(asked);
            asked.Clear();
        }
        if (ready)
        {
            foreach (var (source, play) in working)
            {
                if (!play)
                {
                    StopNow(source);
                }
                else if (source.IsPlaying)
                {
                    // A play followed by a stop, or one whose clip has ended before the device opened, is skipped.
                    PlayNow(source);
                }
            }
        }
        working.Clear();
    }

    /// <summary>Once per frame, after the world's frame: starts and stops what it asked for, follows volume changes, feeds the music, keeps looping sources going, lets finished voices go.</summary>
    public void Update()
    {
        maker?.DrainLog();
        TakeRequests();
        if (!ready)
        {
            return;
        }
        if (volumesChanged)
        {
            volumesChanged = false;
            ApplyVolumes();
        }
        for (var i = streams.Count - 1; i >= 0; i--)
        {
            FeedStream(i);
        }
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var v = active[i];
            var owner = v.Owner;
            if (owner is null || owner.IsRemoved)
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
            }
        }
    }

    private void ApplyVolumes()
    {
        foreach (var v in active)
        {
            if (v.Owner is { } owner)
            {
                Raylib.SetSoundVolume(v.Sound, VolumeOf(owner));
            }
        }
        foreach (var s in streams)
        {
            Raylib.SetAudioStreamVolume(s.Stream, VolumeOf(s.Owner));
        }
    }

    private float VolumeOf(AudioSource s) =>
        Math.Clamp(s.Volume * (s.Channel == AudioChannel.Music ? musicVolume : soundVolume), 0f, 1f);

    // ---- streamed music ---------------------------------------------------------------------

    private void PlayStream(AudioSource source, AudioClip clip)
    {
        for (var i = streams.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(streams[i].Owner, source))
            {
                CloseStream(i);
            }
        }
        maker?.Request(clip, urgent: true);
        FollowMusicOwner(source);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Warning($"music {clip.Name}: no audio stream could be opened; it plays silently");
            return;
        }
        streams.Add(new MusicStream { Stream = stream, Owner = source, Clip = clip, StartFrame = source.StartedFrame });
    }

    /// <summary>
    /// When music on a new object starts, the other tracks of that object are made next, and the
    /// made tracks of earlier music objects are let go (but for the level made ahead), so at most
    /// one level's music and the menus' theme sit in memory.
    /// </summary>
    private void FollowMusicOwner(AudioSource source)
    {
        var owner = source.Object;
        if (ReferenceEquals(owner, musicOwner))
        {
            return;
        }
        musicOwner = owner;
        siblings.Clear();
        owner.GetComponents(siblings);
        for (var i = madeMusic.Count - 1; i >= 0; i--)
        {
            var clip = madeMusic[i];
            // The level about to be played keeps its tracks (made ahead while the menus' theme plays).
            var ahead = prefetchedMusic is not null && prefetchedMusic.Contains(clip);
            if (!ahead && !siblings.Exists(s => ReferenceEquals(s.Clip, clip)) && !streams.Exists(s => ReferenceEquals(s.Clip, clip)))
            {
                clip.Release();
                madeMusic.RemoveAt(i);
            }
        }
        foreach (var s in siblings)
        {
            if (s.Clip is { Streamed: true } c)
            {
                maker?.Request(c);
                if (!madeMusic.Contains(c))
                {
                    madeMusic.Add(c);
                }
            }
        }
    }

    private void FeedStream(int i)
    {
        var s = streams[i];
        if (s.Owner.IsRemoved || !s.Owner.IsPlaying || s.Owner.StartedFrame != s.StartFrame)
        {
            CloseStream(i);
            return;
        }
        if (!s.Clip.IsSynthesized)
        {
            return; // still being made; it starts where the clock has got to once it is
        }
        var samples = s.Clip.Samples;
        if (s.Cursor < 0)
        {
            var elapsed = (s.Owner.World.Time.Frame - s.StartFrame) * (double)GameClock.FrameLength;
            s.Cursor = Math.Clamp((int)(elapsed * s.Clip.SampleRate), 0, samples.Length);
            Raylib.SetAudioStreamVolume(s.Stream, VolumeOf(s.Owner));
            Fill(s, samples);
            Fill(s, samples);
            Raylib.PlayAudioStream(s.Stream);
            return;
        }
        while (Raylib.IsAudioStreamProcessed(s.Stream))
        {
            Fill(s, samples);
        }
    }

    private void Fill(MusicStream s, float[] samples)
    {
        var n = Math.Clamp(samples.Length - s.Cursor, 0, StreamChunk);
        for (var k = 0; k < n; k++)
        {
            chunk[k] = WaveFile.ToPcm(samples[s.Cursor + k]);
        }
        Array.Clear(chunk, n, StreamChunk - n);
        s.Cursor += n;
        fixed (short* data = chunk)
        {
            Raylib.UpdateAudioStream(s.Stream, data, StreamChunk);
        }
    }

    private void CloseStream(int i)
    {
        var s = streams[i];
        Raylib.StopAudioStream(s.Stream);
        Raylib.UnloadAudioStream(s.Stream);
        streams.RemoveAt(i);
    }

    // ---- short sounds -----------------------------------------------------------------------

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
        if (sounds.Voices.Count < Math.Clamp(clip.MaxVoices, 1, MostVoicesPerClip))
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
        maker?.Dispose();
        maker = null;
        if (!ready)
        {
            return;
        }
        for (var i = streams.Count - 1; i >= 0; i--)
        {
            CloseStream(i);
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
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
