using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Audio;

/// <summary>The two playlist players: which track plays at each playlist position, and how they step.</summary>
public sealed class PlaylistTests
{
    // Tracks two frames long, so every playlist position lasts two frames.
    private static AudioClip Track(int i) => new($"t{i}", 2f / 60f, c => new float[c.SampleCount]);

    private static (GameTestWorld Game, MusicPlaylist Player, AudioSource[] Sources) Build<T>(int tracks, int? withoutClip = null) where T : MusicPlaylist, new()
    {
        var game = new GameTestWorld();
        var o = game.Spawn("music", m =>
        {
            for (var i = 0; i < tracks; i++)
            {
                var clip = i == withoutClip ? null : Track(i);
                m.With<AudioSource>(a => a.Clip = clip);
            }
            m.With<T>();
        }, Vector3.Zero);
        var sources = new List<AudioSource>();
        o.GetComponents(sources);
        return (game, o.GetComponent<T>()!, sources.ToArray());
    }

    /// <summary>Runs until the playlist position passes <paramref name="last"/>; the track started at each position.</summary>
    private static Dictionary<int, int> Starts<T>(int tracks, int last) where T : MusicPlaylist, new()
    {
        var (game, player, sources) = Build<T>(tracks);
        using var _ = game;
        var started = new Dictionary<int, int>();
        // Two frames a position, and a little room for the frame a track waits to be stopped.
        game.RunUntil(() => player.cont > last, (last + 2) * 4, $"the playlist to pass position {last}", () =>
        {
            for (var i = 0; i < sources.Length; i++)
            {
                if (sources[i].StartedFrame == game.World.Time.Frame)
                {
                    Assert.False(started.ContainsKey(player.cont), $"two starts at position {player.cont}");
                    started[player.cont] = i;
                }
            }
        });
        return started;
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(3, 3, 2)]
    [InlineData(4, 5, 1)]
    [InlineData(6, 6, 0)]
    [InlineData(7, 8, 1)]
    [InlineData(9, 9, 2)]
    [InlineData(10, 11, 1)]
    [InlineData(12, 40, 0)]
    public void The_first_player_plays_the_campaign_table(int from, int to, int source)
    {
        var starts = Starts<musicController1>(3, 40);
        for (var cont = from; cont <= to; cont++)
        {
            Assert.Equal(source, starts[cont]);
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 4, 2)]
    [InlineData(5, 8, 1)]
    [InlineData(9, 10, 3)]
    [InlineData(11, 14, 1)]
    [InlineData(15, 15, 0)]
    [InlineData(16, 19, 2)]
    [InlineData(20, 23, 1)]
    [InlineData(24, 25, 3)]
    [InlineData(26, 29, 1)]
    [InlineData(30, 45, 0)]
    public void The_second_player_plays_the_challenge_table(int from, int to, int source)
    {
        var starts = Starts<musicController2>(4, 45);
        for (var cont = from; cont <= to; cont++)
        {
            Assert.Equal(source, starts[cont]);
        }
    }

    [Fact]
    public void A_source_without_a_clip_is_passed_one_position_a_frame()
    {
        var (game, player, sources) = Build<musicController1>(3, withoutClip: 1);
        using var _ = game;
        game.Tick(); // first frame: s0 starts, position 0
        Assert.True(sources[0].IsPlaying);
        game.Tick(); // s0's second frame
        Assert.Equal(0, player.cont);

        var seen = new List<(int Cont, bool S2)>();
        for (var i = 0; i < 3; i++)
        {
            game.Tick();
            seen.Add((player.cont, sources[2].IsPlaying));
        }
        // 1 and 2 stand for s1, which has nothing to play; 3 is s2, which starts at once.
        Assert.Equal(new[] { (1, false), (2, false), (3, true) }, seen);
    }

    [Fact]
    public void Too_few_sources_are_reported_and_the_missing_tracks_skipped()
    {
        var (game, player, _) = Build<musicController2>(2);
        using var g = game;
        game.Tick(60);
        Assert.Contains(game.Lines(LogLevel.Warning), l => l.Contains("2 audio sources for 4 tracks", StringComparison.Ordinal));
        Assert.True(player.cont > 15); // went on past the missing s2 and s3
    }
}
