namespace Trigon.Content;

public enum DrumFeel
{
    /// <summary>Kick on every beat, open hats between.</summary>
    FourOnTheFloor,

    /// <summary>Broken kicks, snare on two and four, eighth hats.</summary>
    Breakbeat,

    /// <summary>Snare on three only: slow and wide.</summary>
    Halftime,

    /// <summary>Four on the floor with sixteenth hats and a pushed last kick: the challenges.</summary>
    Driving,
}

/// <summary>
/// How one level's music sounds: tempo, key and mode, the lead's timbre, the bass line's pattern
/// and the drums' feel, and how hard it pushes. Every track of the level shares the style; the
/// tracks differ in melody, chords and arrangement.
/// </summary>
public sealed record MusicStyle(
    string Name,
    float Bpm,
    int RootNote,
    int[] Scale,
    int[][] Progressions,
    Synth.Wave Lead,
    string[] BassPatterns,
    DrumFeel Drums,
    float Intensity);

/// <summary>The styles by level index: the campaign climbs in tempo and tension, the challenges push hardest.</summary>
public static class MusicStyles
{
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    public static readonly int[] Phrygian = { 0, 1, 3, 5, 7, 8, 10 };
    public static readonly int[] HarmonicMinor = { 0, 2, 3, 5, 7, 8, 11 };

    // Chords as scale degrees (0 = the key's own chord), one per bar, four bars a turn.
    private static readonly int[][] Epic = { new[] { 0, 5, 2, 6 }, new[] { 0, 3, 5, 4 }, new[] { 5, 3, 0, 4 }, new[] { 0, 6, 5, 6 } };
    private static readonly int[][] Modal = { new[] { 0, 3, 0, 6 }, new[] { 0, 6, 3, 4 }, new[] { 3, 0, 6, 0 }, new[] { 0, 4, 3, 6 } };
    private static readonly int[][] Dark = { new[] { 0, 1, 0, 6 }, new[] { 0, 5, 1, 0 }, new[] { 5, 1, 6, 0 }, new[] { 0, 1, 5, 4 } };

    // Bass lines, a step per character (sixteen a bar): r root, o octave up, 5 fifth, - hold, . rest.
    private const string Octaves = "r.r.o.r.r.r.o.r.";
    private const string Pulse = "r-r-r-r-r-r-o-r-";
    private const string Sixteens = "rrrrrrrrrrrrorrr";
    private const string Syncopated = "r--.r--.r-.r5-o-";
    private const string Long = "r-------r---5---";
    private const string Gallop = "r.rrr.rro.oo5.55";

    public static readonly MusicStyle[] ByLevel =
    {
        new("launch", 120f, 45, Minor, Epic, Synth.Wave.Saw, new[] { Octaves, Pulse, Syncopated }, DrumFeel.FourOnTheFloor, 0.3f),
        new("drift", 124f, 40, Dorian, Modal, Synth.Wave.Square, new[] { Syncopated, Octaves, Long }, DrumFeel.Breakbeat, 0.35f),
        new("corona", 128f, 50, Minor, Epic, Synth.Wave.Saw, new[] { Pulse, Octaves, Syncopated }, DrumFeel.FourOnTheFloor, 0.4f),
        new("ion", 130f, 43, Dorian, Modal, Synth.Wave.Triangle, new[] { Octaves, Syncopated, Pulse }, DrumFeel.Breakbeat, 0.45f),
        new("nebula", 112f, 48, Minor, Dark, Synth.Wave.Square, new[] { Long, Syncopated, Long }, DrumFeel.Halftime, 0.4f),
        new("pulsar", 134f, 42, HarmonicMinor, Epic, Synth.Wave.Saw, new[] { Octaves, Gallop, Pulse }, DrumFeel.Breakbeat, 0.55f),
        new("vortex", 138f, 47, Phrygian, Dark, Synth.Wave.Square, new[] { Sixteens, Octaves, Gallop }, DrumFeel.FourOnTheFloor, 0.6f),
        new("core", 142f, 49, HarmonicMinor, Dark, Synth.Wave.Saw, new[] { Gallop, Sixteens, Octaves }, DrumFeel.Driving, 0.7f),
        new("boss rush", 152f, 40, HarmonicMinor, Dark, Synth.Wave.Saw, new[] { Sixteens, Gallop, Sixteens, Octaves }, DrumFeel.Driving, 0.95f),
        new("endurance", 146f, 45, Phrygian, Dark, Synth.Wave.Square, new[] { Gallop, Sixteens, Octaves, Sixteens }, DrumFeel.Driving, 0.85f),
        new("halo", 148f, 50, HarmonicMinor, Epic, Synth.Wave.Saw, new[] { Sixteens, Octaves, Gallop, Sixteens }, DrumFeel.Driving, 0.9f),
    };

    /// <summary>The menus' theme: slower and calmer than any level, in the first level's key.</summary>
    public static readonly MusicStyle Menu = new("hangar", 96f, 45, Dorian, Modal, Synth.Wave.Triangle, new[] { Long, Octaves }, DrumFeel.Halftime, 0.2f);
}
