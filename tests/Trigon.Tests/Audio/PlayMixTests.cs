/*
 * Plays the game headless with an autopilot and rebuilds what would be heard as sample buffers, so
 * that loudness and clipping can be measured as numbers. `MixingAudio` stands in as the audio
 * output and logs when plays start and stop; `Hear` runs the world, then renders that log into
 * separate music and sound buffers covering the last 20 seconds. The danger cue test compares
 * single clips with the music buffer's level, then sums both buffers and runs them through
 * `MixLimiter`. A separate test drives the limiter alone with synthetic bursts.
 */
using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;
using Trigon.Tests.Fixture;
using Xunit.Abstractions;

namespace Trigon.Tests.Audio;

/// <summary>
/// What a player hears in a busy stretch of play, mixed the way the sound device mixes it: every
/// play of the autopilot's 20 s at the default volumes, each clip limited to its voices (the
/// oldest giving way), cut where its source stops, over the level's music.
/// </summary>
public sealed class PlayMixTests(ITestOutputHelper output)
{
    private const int FramesPerSecond = 60;
    /// <summary>
    /// 30 s of play at 60 frames a second, simulated but left out of the mix.
    /// </summary>
    private const int WarmUpFrames = 1800;
    private const int HeardFrames = 20 * FramesPerSecond;

    /// <summary>An output that notes every play and stop with its frame.</summary>
    private sealed class MixingAudio : IAudioOutput
    {
        public sealed class Play
        {
            public required AudioClip Clip;
            public required AudioSource Source;
            public required long From;
            /// <summary>
            /// Stays at the maximum until the play is stopped or loses its voice; a clip that
            /// simply runs out is recognised by `Ended` instead.
            /// </summary>
            public long Until = long.MaxValue;
            public float Volume;
        }

        public readonly List<Play> Plays = [];

        public float MusicVolume { get; set; } = 1f;

        public float SoundVolume { get; set; } = 1f;

        void IAudioOutput.Play(AudioSource source)
        {
            var clip = source.Clip!;
            // Fixed when the play starts, so a later change of volume does not reach plays already
            // logged.
            var volume = Math.Clamp(source.Volume * (source.Channel == AudioChannel.Music ? MusicVolume : SoundVolume), 0f, 1f);
            var frame = source.StartedFrame;
            // `Plays` grows in order of starting, so the first match is the oldest voice still
            // sounding. With a limit of 4, a fifth overlapping play cuts the first at the frame
            // the fifth begins.
            var same = Plays.Where(p => p.Clip == clip && p.Until > frame && !Ended(p, frame)).ToList();
            if (same.Count >= Math.Min(clip.MaxVoices, 16))
            {
                same[0].Until = frame; // the oldest voice gives way
            }
            Plays.Add(new Play { Clip = clip, Source = source, From = frame, Volume = volume });
        }

        void IAudioOutput.Stop(AudioSource source)
        {
            // A source can be played many times; the stop belongs to its latest play that is still
            // open.
            var playing = Plays.LastOrDefault(p => p.Source == source && p.Until == long.MaxValue);
            if (playing is not null)
            {
                playing.Until = source.World.Time.Frame;
            }
        }

        /// <summary>
        /// A one-shot clip of 0.5 s has ended 30 frames after its start; a looping one never ends
        /// by itself.
        /// </summary>
        private static bool Ended(Play p, long frame) => !p.Source.Loop && (frame - p.From) / (double)FramesPerSecond >= p.Clip.Length;
    }

    private sealed record Mix(float[] Sound, float[] Music, Dictionary<string, int> Counts);

    private static Mix Hear(int level)
    {
        var audio = new MixingAudio();
        using var game = TestGame.Builder()
            .GameContent()
            .Audio(audio)
            .Input(new Autopilot())
            .Records(() =>
            {
                Assert.True(ShipChoice.TryChoose("triangle"));
                levelStruct.level = level;
            })
            .Play(p => p.Invulnerable = true)
            .Build();
        var world = game.World;
        using var services = LocalServices.Install(world);
        // Must come before the scene loads, because each play takes its volume at the moment it
        // starts.
        audio.MusicVolume = GameSettings.DefaultMusicVolume;
        audio.SoundVolume = GameSettings.DefaultSoundVolume;
        world.LoadScene(GameplayScene.Name);
        world.Run(WarmUpFrames + HeardFrames);

        // The heard window is world frames 1800 to 3000, compared directly with the logged frame
        // numbers.
        var start = (long)WarmUpFrames;
        var rate = Synth.Rate;
        var length = HeardFrames * rate / FramesPerSecond;
        var sound = new float[length];
        var music = new float[length];
        var counts = new Dictionary<string, int>();
        // Keeps plays that overlap the window, including those begun in the warm-up, such as music
        // already running.
        foreach (var p in audio.Plays.Where(p => p.Until > start && p.From < start + HeardFrames))
        {
            var into = p.Source.Channel == AudioChannel.Music ? music : sound;
            var samples = p.Clip.Samples;
            var until = Math.Min(p.Until, start + HeardFrames);
            for (long i = Math.Max(0, (p.From - start) * rate / FramesPerSecond), end = (until - start) * rate / FramesPerSecond; i < end; i++)
            {
                // Position within the clip. A play begun at frame 1740 is 60 frames old when the
                // window opens, so it enters one second in, at sample `rate`.
                var at = i - ((p.From - start) * rate / FramesPerSecond);
                if (at >= samples.Length && !p.Source.Loop)
                {
                    break;
                }
                into[i] += samples[at % samples.Length] * p.Volume;
            }
            // Plays carried over from the warm-up are mixed but not counted.
            if (p.From >= start)
            {
                counts[p.Clip.Name] = counts.GetValueOrDefault(p.Clip.Name) + 1;
            }
        }
        // The music's samples are big and made on demand: let them go, as the game does.
        foreach (var p in audio.Plays.Where(p => p.Clip.Streamed))
        {
            p.Clip.Release();
        }
        return new Mix(sound, music, counts);
    }

    private static double Db(double x) => 20 * Math.Log10(x);

    /// <summary>
    /// Summed in double to keep precision over long buffers; an empty sequence gives NaN.
    /// </summary>
    private static double Rms(IEnumerable<float> samples)
    {
        double sum = 0;
        var n = 0;
        foreach (var s in samples)
        {
            sum += s * (double)s;
            n++;
        }
        return Math.Sqrt(sum / n);
    }

    public static TheoryData<string, float, float> Limits => new()
    {
        // what goes in, the loudest that comes out, the gain a second of silence after it
        { "quiet", 0.5f, 1f },
        { "at the ceiling", MixLimiter.Ceiling, 1f },
        { "twice full scale", 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_limiter_keeps_the_mix_under_its_ceiling_and_lets_go_after(string name, float level, float gainAfter)
    {
        // At this low rate the 2000 floats are one second of stereo, and the burst is the first
        // 200 of them.
        var rate = 1000;
        var frames = new float[rate * 2]; // a stereo burst of 0.1 s, then silence
        for (var i = 0; i < rate / 10 * 2; i++)
        {
            // Both channels share a sign, which flips on each stereo frame.
            frames[i] = i % 4 < 2 ? level : -level;
        }
        var limiter = new MixLimiter(rate);
        // Works in place, so the loudest sample is read from this first half before the silent
        // rest is processed for the gain.
        limiter.Process(frames.AsSpan(0, rate), 2);
        var loudest = frames.Take(rate).Max(Math.Abs);
        limiter.Process(frames.AsSpan(rate), 2);

        Assert.True(loudest <= MixLimiter.Ceiling, $"{name}: {loudest}");
        Assert.Equal(Math.Min(level, MixLimiter.Ceiling), loudest, 3);
        Assert.Equal(gainAfter, limiter.Gain, 2);
    }

    /// <summary>A clip's loudness as one play of it is heard at a volume.</summary>
    private static double Loudness(AudioClip clip, float volume) => Db(Rms(clip.Samples) * volume * GameSettings.DefaultSoundVolume);

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_danger_cues_are_heard_over_the_music_and_a_busy_stretch_never_clips(int level)
    {
        var mix = Hear(level);
        var music = Db(Rms(mix.Music));
        // Decibels relative to the music's RMS over the whole window: 0 is equally loud, and +6 is
        // about twice the amplitude.
        var shot = Loudness(Sounds.EnemyShot, Projectiles.EnemyShotVolume) - music;
        var bang = Loudness(Sounds.ExplosionSmall, Explosions.BurstVolume) - music;
        var heard = new float[mix.Sound.Length];
        var raw = 0f;
        for (var i = 0; i < heard.Length; i++)
        {
            heard[i] = mix.Sound[i] + mix.Music[i];
            // Taken before the limiter overwrites `heard`, to report how far the unlimited mix
            // would have peaked.
            raw = Math.Max(raw, Math.Abs(heard[i]));
        }
        new MixLimiter(Synth.Rate).Process(heard, 1);
        var peak = heard.Max(Math.Abs);
        var held = heard.Count(s => Math.Abs(s) >= MixLimiter.Ceiling * 0.999f);
        output.WriteLine($"level {level}: music {music:0.0} dBFS; enemy shot {shot:+0.0;-0.0} dB, kill {bang:+0.0;-0.0} dB against it; " +
            $"mix peak {Db(raw):0.0} dBFS before the limiter, {Db(peak):0.0} after; {held} samples at the ceiling");
        output.WriteLine(string.Join(", ", mix.Counts.OrderByDescending(c => c.Value).Select(c => $"{c.Key} {c.Value}")));

        // These two counts guard the peak check: a quiet stretch would pass it without proving
        // anything.
        Assert.True(mix.Counts.GetValueOrDefault(Sounds.EnemyShot.Name) >= 10, "the stretch is busy with enemy shots");
        Assert.True(mix.Counts.GetValueOrDefault(Sounds.Hit.Name) >= 5, "the stretch is busy with hits");
        Assert.True(shot >= 0, $"an enemy shot is {shot:0.0} dB against the music");
        Assert.True(bang >= 0, $"a kill is {bang:0.0} dB against the music");
        Assert.True(peak <= MixLimiter.Ceiling, $"the mix peaks at {Db(peak):0.0} dBFS");
    }
}
