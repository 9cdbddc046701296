/*
 * Checks the music and effects as data and as rendered samples. The template tests spawn or load a
 * level's music and look at its sources and player; the sample tests compose and render pieces
 * through Render, then measure them with Rms, Peak and Db. The mix test adds effects onto rendered
 * music with Overlay, at the default volumes, to see that the sum stays under full scale. The last
 * test covers the 16-bit encoding of the WAV writer.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Audio;

/// <summary>The game's own music and sound effects: their templates, lengths, loudness and variety.</summary>
public sealed class MusicContentTests
{
    /// <summary>
    /// The amplitude at -1 dB: 20 * log10(0.891) is about -1.0. It is the highest peak allowed for
    /// effects and tracks.
    /// </summary>
    private const float MinusOneDb = 0.891f;

    [Fact]
    public void Every_level_has_a_music_template_with_its_tracks_and_the_matching_player()
    {
        using var game = new GameTestWorld();
        Assert.Equal(11, MusicTemplates.ByLevel.Length);
        // Levels 0 to 7 carry three sources and musicController1; levels 8 to 10 carry four and
        // musicController2. The number of sources has to fit the playlist of the player on the
        // same object.
        for (var level = 0; level < 11; level++)
        {
            var o = game.World.Spawn(MusicTemplates.ByLevel[level]!, Vector3.Zero);
            Assert.Equal("mumanager", o.Tag);
            var sources = new List<AudioSource>();
            o.GetComponents(sources);
            Assert.Equal(level < 8 ? 3 : 4, sources.Count);
            Assert.All(sources, s =>
            {
                Assert.Equal(AudioChannel.Music, s.Channel);
                Assert.True(s.Clip!.Streamed);
                Assert.InRange(s.Clip.Length, 60f, 120f);
            });
            // No two sources of a level may share a clip, or the playlist would repeat one track
            // under two positions.
            Assert.Equal(sources.Count, sources.Select(s => s.Clip).Distinct().Count());
            if (level < 8)
            {
                Assert.NotNull(o.GetComponent<musicController1>());
            }
            else
            {
                Assert.NotNull(o.GetComponent<musicController2>());
            }
        }
    }

    [Fact]
    public void A_headless_level_plays_its_music_on_the_clock_without_making_any_samples()
    {
        using var game = TestGame.Builder().GameContent().DataDirectoryNotMade().Records(() => levelStruct.level = 8).Build();
        var world = game.World;
        Assert.True(world.LoadScene("transparency"));
        world.Run(120);
        var music = Assert.Single(MusicObjects(world));
        Assert.Equal("music8", music.Name);
        Assert.True(music.GetComponent<AudioSource>()!.IsPlaying);
        // The whole track list is checked, not just the clips of level 8: playing on the frame
        // clock must need only a clip's length, not its samples.
        Assert.DoesNotContain(MusicTracks.All, c => c.IsSynthesized);
    }

    [Fact]
    public void Sound_effects_are_named_audible_and_never_clip()
    {
        Assert.Equal(Sounds.All.Count, Sounds.All.Select(s => s.Name).Distinct().Count());
        foreach (var name in new[] { "shot", "enemy-shot", "hit", "explosion-small", "explosion-large", "power-up", "bomb", "button", "game-over", "one-up" })
        {
            Assert.NotNull(Sounds.Named(name));
        }
        Assert.Null(Sounds.Named("no such sound"));
        foreach (var clip in Sounds.All)
        {
            var samples = clip.Samples;
            Assert.Equal(clip.SampleCount, samples.Length);
            var peak = samples.Max(MathF.Abs);
            // The lower bound catches an effect that came out silent or nearly so, the upper one a
            // peak too close to full scale.
            Assert.InRange(peak, 0.1f, MinusOneDb);
            Assert.True(clip.MaxVoices >= 1);
        }
        // Busy sounds sit under the explosions, so a screen of shots never drowns them.
        Assert.True(Peak(Sounds.Shot) < Peak(Sounds.ExplosionLarge) / 2);
        Assert.True(Sounds.Shot.MaxVoices < Sounds.ExplosionSmall.MaxVoices);
    }

    [Fact]
    public void Tracks_last_as_planned_stay_under_minus_one_dB_and_differ_between_levels()
    {
        var a = Render(0, 0);
        var b = Render(8, 0);
        foreach (var (samples, level) in new[] { (a, 0), (b, 8) })
        {
            var planned = Composer.LengthOf(MusicStyles.ByLevel[level], 0);
            // Render turns the length into a float before it multiplies and truncates, so the
            // count may land one sample to either side of the planned one.
            Assert.InRange(samples.Length, (int)(planned * MusicRenderer.Rate) - 1, (int)(planned * MusicRenderer.Rate) + 1);
            Assert.InRange(samples.Max(MathF.Abs), 0.5f, MinusOneDb);
            // Sound all the way through: no stretch of two seconds is silent (the fade-out is shorter).
            var window = 2 * MusicRenderer.Rate;
            // The windows lie end to end, and the last second is left out for the fade. A 60 s
            // piece is checked in windows starting at 0, 2 and so on up to 56 s, which covers 0 to
            // 58 s.
            for (var start = 0; start + window < samples.Length - MusicRenderer.Rate; start += window)
            {
                Assert.True(Rms(samples.AsSpan(start, window)) > 0.01f, $"level {level} silent at {start / (float)MusicRenderer.Rate:0.0} s");
            }
        }
        // Different tempo and key: the two pieces are far from each other sample by sample.
        var n = Math.Min(a.Length, b.Length);
        var diff = new float[n];
        for (var i = 0; i < n; i++)
        {
            diff[i] = a[i] - b[i];
        }
        // Two equal pieces would give a difference of zero. The bound is relative to the loudness
        // of the first piece, so it does not depend on how loud the tracks are mastered.
        Assert.True(Rms(diff) > 0.5f * Rms(a.AsSpan(0, n)));
        // And writing the same piece twice gives the same notes.
        Assert.Equal(Composer.Write(MusicStyles.ByLevel[3], 3, 1).Notes, Composer.Write(MusicStyles.ByLevel[3], 3, 1).Notes);
    }

    [Fact]
    public void The_ships_shots_and_hits_sound_over_the_music_and_a_busy_mix_does_not_clip()
    {
        // As the mixer plays them: each clip times its source's volume (both channels default alike).
        var shot = Rms(Sounds.Shot.Samples) * PlayerShots.ShotVolume;
        var hit = Rms(Sounds.Hit.Samples) * Explosions.ImpactVolume;
        foreach (var (level, track) in new[] { (0, 0), (4, 1), (9, 2) })
        {
            var music = Render(level, track);
            var bed = Rms(music) * MusicTemplates.MixLevel;
            // The channel volumes are left out of both sides, since equal factors cancel in the
            // ratio. A lead of 1.5 dB means an RMS about 1.19 times that of the music.
            Assert.True(Db(shot / bed) >= 1.5f, $"shot {Db(shot / bed):+0.0;-0.0} dB against level {level} track {track}");
            Assert.True(Db(hit / bed) >= 1.5f, $"hit {Db(hit / bed):+0.0;-0.0} dB against level {level} track {track}");
            // A busy stretch at the default volumes: the gun every 0.2 s with its impacts, a small
            // blast every 0.7 s and a large one; the sum stays under full scale.
            var mix = music.AsSpan(0, 3 * MusicRenderer.Rate).ToArray();
            // The copy holds the first three seconds. Here the channel volume is applied too,
            // because the peak of the sum depends on absolute levels, unlike the ratios above.
            for (var i = 0; i < mix.Length; i++)
            {
                mix[i] *= MusicTemplates.MixLevel * GameSettings.DefaultMusicVolume;
            }
            Overlay(mix, Sounds.Shot, PlayerShots.ShotVolume, 0f, 0.2f);
            Overlay(mix, Sounds.Hit, Explosions.ImpactVolume, 0.11f, 0.2f);
            Overlay(mix, Sounds.ExplosionSmall, 0.6f, 0.05f, 0.7f);
            // The 10 s interval is longer than the mix, so the large blast sounds once, at 1.3 s.
            // The small one starts at 0.05, 0.75, 1.45, 2.15 and 2.85 s.
            Overlay(mix, Sounds.ExplosionLarge, 0.6f, 1.3f, 10f);
            Assert.True(mix.Max(MathF.Abs) < 1f, $"level {level} mix peaks at {mix.Max(MathF.Abs):0.00}");
        }
    }

    /// <summary>Adds a sound at the default sound volume from <paramref name="start"/> s, again every <paramref name="every"/> s.</summary>
    private static void Overlay(float[] mix, AudioClip clip, float volume, float start, float every)
    {
        var samples = clip.Samples;
        // Source samples to advance for each mix sample. A clip at half the mix rate gives 0.5, so
        // mix samples 0, 1, 2, 3 read source samples 0, 0, 1, 1, with no interpolation.
        var step = clip.SampleRate / (float)MusicRenderer.Rate;
        for (var t = start; t * MusicRenderer.Rate < mix.Length; t += every)
        {
            var at = (int)(t * MusicRenderer.Rate);
            // Ends at the end of the mix or of the clip, whichever comes first, so a sound that
            // starts late is cut off.
            for (var j = 0; at + j < mix.Length && (int)(j * step) < samples.Length; j++)
            {
                // Adds without clamping: repeats that overlap pile up, and the caller can see a
                // peak above 1.
                mix[at + j] += samples[(int)(j * step)] * volume * GameSettings.DefaultSoundVolume;
            }
        }
    }

    /// <summary>
    /// Decibels of an amplitude ratio: 2 gives about 6 dB, 10 gives 20 dB.
    /// </summary>
    private static float Db(float ratio) => 20f * MathF.Log10(ratio);

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]
    [InlineData(float.NaN, 0)]
    public void Wave_files_hold_clamped_16_bit_samples(float sample, short expected)
    {
        // Two samples of two bytes after a 44-byte header make 48 bytes, with a data size of 4 at
        // offset 40 and the first sample at offset 44. Full scale is 32767 both ways, so -1 gives
        // -32767; 1.7 is held at the maximum and NaN becomes 0.
        var bytes = WaveFile.Encode(new[] { sample, 0f }, 32000);
        Assert.Equal(48, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(32000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(4, BitConverter.ToInt32(bytes, 40));
        Assert.Equal(expected, BitConverter.ToInt16(bytes, 44));
    }

    /// <summary>
    /// Composes and renders one track directly, without going through the shared track clips.
    /// </summary>
    private static float[] Render(int level, int track)
    {
        var style = MusicStyles.ByLevel[level];
        var count = (int)((float)Composer.LengthOf(style, track) * MusicRenderer.Rate);
        return MusicRenderer.Render(Composer.Write(style, level, track), count);
    }

    private static float Peak(AudioClip clip) => clip.Samples.Max(MathF.Abs);

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s)
        {
            sum += v * v;
        }
        // An empty span divides by 1 and gives 0, not NaN.
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static SceneObject[] MusicObjects(World world)
    {
        var found = new List<SceneObject>();
        foreach (var o in world.FindAllWithTag("mumanager"))
        {
            found.Add(o);
        }
        return found.ToArray();
    }
}
