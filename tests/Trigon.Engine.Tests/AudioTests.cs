/*
 * Checks when an AudioSource reports IsPlaying, counted in engine frames rather than by real
 * sound. Each test builds its own EngineFixture world, spawns objects carrying sources, and moves
 * time on only through Tick. The world's output is a SilentAudio, whose Plays counter shows
 * whether a call to Play got as far as the output.
 */
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>Whether a source is playing, on the frame clock.</summary>
public sealed class AudioTests
{
    /// <summary>
    /// The samples are silence of the right size, because only the clip's length matters here.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("beep", seconds, c => new float[c.SampleCount]);

    // Played in frame 5: counts as playing for the clip's length in frames of 1/60 s, whatever the time scale.
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 0f, 30)]
    [InlineData(0.5f, 2f, 30)]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.01f, 1f, 1)]
    public void PlayedClipCountsAsPlayingForItsLengthInFrames(float seconds, float scale, int frames)
    {
        using var f = new EngineFixture();
        f.TimeScale = scale;
        f.Spawn("speaker", f.Probed(p =>
        {
            p.NoteFrames = false;
            // Play and the check share one callback, so frame 5 itself is noted: 0.5 s gives
            // frames 5 to 34, and 0.01 s, shorter than a frame, still gives frame 5.
            p.WhenFrame = q =>
            {
                var source = q.GetComponent<AudioSource>()!;
                if (q.Frame == 5)
                {
                    source.Play();
                }
                if (source.IsPlaying)
                {
                    q.Write("playing");
                }
            };
        }, o => o.With<AudioSource>(a => a.Clip = Clip(seconds))));

        f.Tick(100);

        Assert.Equal(Enumerable.Range(5, frames).Select(i => (long)i), f.Journal.Frames("speaker", "playing"));
        Assert.Equal(1, ((SilentAudio)f.World.AudioOutput).Plays);
    }

    [Fact]
    public void SourceWithoutAClipNeverPlays()
    {
        using var f = new EngineFixture();
        var source = f.Spawn("speaker", o => o.With<AudioSource>(a => a.Loop = true)).GetComponent<AudioSource>()!;
        f.Tick();

        // Loop alone must not make a source count as playing.
        source.Play();
        f.Tick();

        Assert.False(source.IsPlaying);
        Assert.Equal(0, ((SilentAudio)f.World.AudioOutput).Plays);
    }

    [Fact]
    public void StoppedOrRemovedSourceIsNotPlaying()
    {
        using var f = new EngineFixture();
        var a = f.Spawn("a", o => o.With<AudioSource>(s => { s.Clip = Clip(10); s.Loop = true; })).GetComponent<AudioSource>()!;
        var b = f.Spawn("b", o => o.With<AudioSource>(s => s.Clip = Clip(10))).GetComponent<AudioSource>()!;
        f.Tick();
        a.Play();
        b.Play();
        // A 10 s clip lasts 600 frames, so after 700 only Loop can be keeping a going.
        f.Tick(700);
        Assert.True(a.IsPlaying); // a looping clip plays on until stopped

        a.Stop();
        f.World.Destroy(b.Object);
        f.Tick();

        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
    }
}
