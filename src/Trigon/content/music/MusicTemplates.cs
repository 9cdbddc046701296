using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The music objects by level index for <see cref="musicSpawner"/>: each carries its level's tracks
/// as audio sources s0 to s3 on the music channel, tagged "mumanager", and the playlist player
/// for its count (three tracks in the campaign, four in the challenges).
/// </summary>
public static class MusicTemplates
{
    public static readonly Template?[] ByLevel = Enumerable.Range(0, MusicTracks.Levels).Select(Make).ToArray();

    private static Template? Make(int level) => new($"music{level}", o =>
    {
        o.Tagged(musicSpawner.MusicTag);
        foreach (var track in MusicTracks.ForLevel(level))
        {
            o.With<AudioSource>(a => { a.Clip = track; a.Channel = AudioChannel.Music; });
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
