using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The music objects by level index for <see cref="musicSpawner"/>: each carries its level's tracks
/// as audio sources s0 to s3 on the music channel, tagged "mumanager", and the playlist player
/// for its count (three tracks in the campaign, four in the challenges).
/// </summary>
public static class MusicTemplates
{
    /// <summary>
    /// Music sits under the sound effects: 8.5 dB down, so the ship's own shots and hits land about
    /// 3 dB over it (RMS) and explosions and pick-ups cut through it.
    /// </summary>
    public const float MixLevel = 0.375f;

    public static readonly Template?[] ByLevel = Enumerable.Range(0, MusicTracks.Levels).Select(Make).ToArray();

    /// <summary>The menus' music object: the theme again and again, until play's music takes over.</summary>
    public static readonly Template Menu = new("menumusic", o => o
        .Tagged(musicSpawner.MusicTag)
        .With<AudioSource>(a => { a.Clip = MusicTracks.Menu; a.Channel = AudioChannel.Music; a.Volume = MixLevel; })
        .With<RepeatMusic>());

    private static Template? Make(int level) => new($"music{level}", o =>
    {
        o.Tagged(musicSpawner.MusicTag);
        foreach (var track in MusicTracks.ForLevel(level))
        {
            o.With<AudioSource>(a => { a.Clip = track; a.Channel = AudioChannel.Music; a.Volume = MixLevel; });
        }
        if (MusicTracks.CountFor(level) == 3)
        {
            o.With<musicController1>();
        }
        else
        {
            o.With<musicController2>();
        }
    });
}
