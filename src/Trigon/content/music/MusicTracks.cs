using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The tracks of every level: three for each campaign level, four for each challenge. A track is a
/// streamed clip on the music channel whose length is known at once; its samples are written and
/// played into memory only when a sound device asks (never headless).
/// </summary>
public static class MusicTracks
{
    public const int Levels = 11;

    private static readonly AudioClip[][] ByLevel = Enumerable.Range(0, Levels).Select(MakeLevel).ToArray();

    /// <summary>How many tracks the level's playlist plays: 3 in the campaign (0 to 7), 4 in the challenges.</summary>
    public static int CountFor(int level) => level < 8 ? 3 : 4;

    public static IReadOnlyList<AudioClip> ForLevel(int level) => ByLevel[level];

    public static IEnumerable<AudioClip> All => ByLevel.SelectMany(l => l);

    private static AudioClip[] MakeLevel(int level)
    {
        var style = MusicStyles.ByLevel[level];
        var tracks = new AudioClip[CountFor(level)];
        for (var k = 0; k < tracks.Length; k++)
        {
            var track = k;
            tracks[k] = new AudioClip($"music-{level:00}-s{k}", (float)Composer.LengthOf(style, track),
                clip => MusicRenderer.Render(Composer.Write(style, level, track), clip.SampleCount), MusicRenderer.Rate)
            {
                Streamed = true,
                MaxVoices = 1,
            };
        }
        return tracks;
    }
}
