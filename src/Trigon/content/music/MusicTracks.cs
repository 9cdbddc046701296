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

    /// <summary>The menus' theme, played from the title to the start of play.</summary>
    public static readonly AudioClip Menu = Make("music-menu", MusicStyles.Menu, Levels, 0);

    public static IEnumerable<AudioClip> All => ByLevel.SelectMany(l => l).Append(Menu);

    private static AudioClip[] MakeLevel(int level)
    {
        var style = MusicStyles.ByLevel[level];
        var tracks = new AudioClip[CountFor(level)];
        for (var k = 0; k < tracks.Length; k++)
        {
            tracks[k] = Make($"music-{level:00}-s{k}", style, level, k);
        }
        return tracks;
    }

    /// <summary>A track of a style; <paramref name="seed"/> (the level index) and the track number pick its tune.</summary>
    private static AudioClip Make(string name, MusicStyle style, int seed, int track) =>
        new(name, (float)Composer.LengthOf(style, track),
            clip => MusicRenderer.Render(Composer.Write(style, seed, track), clip.SampleCount), MusicRenderer.Rate)
        {
            Streamed = true,
            MaxVoices = 1,
        };
}
