/*
 * Spawns the spawner among leftover objects with the music tag and watches it in two steps:
 * removal is asked for as it is created, and the new music appears on the first frame. The level
 * index is static state, so each test sets it before spawning and puts it back to 0 in a finally
 * block, even when an assertion fails.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Audio;

/// <summary>The music spawner: clears the music objects left over, then spawns the level's music.</summary>
public sealed class MusicSpawnerTests
{
    /// <summary>
    /// Eleven templates, for indices 0 to 10, so 11 is the first index without music. They carry
    /// only a name and the tag by which music objects are found.
    /// </summary>
    private static readonly Template?[] Musics = Enumerable.Range(0, 11)
        .Select(i => (Template?)new Template($"music{i}", o => o.Tagged("mumanager"))).ToArray();

    [Theory]
    [InlineData(0, "music0")]
    [InlineData(5, "music5")]
    [InlineData(8, "music8")]   // the boss challenge
    [InlineData(10, "music10")]
    public void The_music_of_the_level_index_replaces_the_music_objects_already_there(int level, string expected)
    {
        using var game = new GameTestWorld();
        var old = new[] { game.Spawn("old-a", o => o.Tagged("mumanager")), game.Spawn("old-b", o => o.Tagged("mumanager")) };
        var other = game.Spawn("not-music", o => o.Tagged("enem"));
        levelStruct.level = level;
        try
        {
            var spawner = game.Spawn("musicSpawner", o => o.With<musicSpawner>(m => m.musics = Musics)).GetComponent<musicSpawner>()!;
            // Must be checked before the tick: the old objects are only marked here, and count as
            // removed after the frame.
            Assert.All(old, o => Assert.True(o.RemovalPending)); // asked for at creation
            game.Tick(); // first frame: the level's music

            Assert.Equal(level, spawner.mnum);
            var music = MusicObjects(game.World);
            Assert.Equal(expected, Assert.Single(music).Name);
            Assert.All(old, o => Assert.True(o.IsRemoved));
            // Clearing goes by tag, so an object with another tag has to survive.
            Assert.False(other.IsRemoved);
        }
        finally
        {
            levelStruct.level = 0;
        }
    }

    [Fact]
    public void A_level_index_without_music_is_logged_and_spawns_nothing()
    {
        using var game = new GameTestWorld();
        levelStruct.level = 11;
        try
        {
            game.Spawn("musicSpawner", o => o.With<musicSpawner>(m => m.musics = Musics));
            game.Tick();
            Assert.Empty(MusicObjects(game.World));
            Assert.Contains("musicSpawner: no music for level index 11", game.Lines(LogLevel.Error));
        }
        finally
        {
            levelStruct.level = 0;
        }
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
