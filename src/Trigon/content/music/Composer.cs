/*
 * Turns a style, a level and a track number into a MusicScore, a flat list of timed notes with no
 * sound in it. Composer.Write picks the chords, bass line and drum feel by index, draws two
 * motifs, then walks the bars of Plan and passes each bar's start and step length to Drums, Bass,
 * Pad, Arp and Lead, which append to one list. Pitches stay scale degrees until Semitones and Hz
 * turn them into frequencies. LengthOf reads the same Plan, so its answer agrees with the length
 * Write gives.
 */
using Trigon.Platform;

namespace Trigon.Content;

public enum MusicPart
{
    Kick,
    Snare,
    Hat,
    OpenHat,
    Bass,
    Lead,
    Pad,
    Arp,
}

/// <summary>
/// Start and Length are in seconds, Start counted from the beginning of the piece. Drum hits carry
/// Hz 0, and velocities go no higher than 1.
/// </summary>
public readonly record struct MusicNote(MusicPart Part, double Start, double Length, float Hz, float Velocity);

/// <summary>A piece written out: its notes in seconds, and how long it lasts.</summary>
public sealed class MusicScore
{
    public MusicScore(MusicStyle style, double length, List<MusicNote> notes)
    {
        Style = style;
        Length = length;
        Notes = notes;
    }

    public MusicStyle Style { get; }

    public double Length { get; }

    /// <summary>
    /// Filled bar by bar and, within a bar, part by part, so the notes are not sorted by Start; a
    /// reader that needs time order has to sort them.
    /// </summary>
    public List<MusicNote> Notes { get; }
}

/// <summary>
/// Writes the pieces: a track is seven sections (intro, theme, answer, break, theme up high,
/// answer, outro) over a four-bar turn of chords. The melody is a two-bar motif written as steps
/// of the scale above each bar's chord, so it follows the harmony wherever it is repeated; the
/// answer is a second motif, and every eight bars end on a cadence and a drum fill. The same level
/// and track always give the same piece (the writing draws from its own seeded source).
/// </summary>
public static class Composer
{
    /// <summary>
    /// A step is a quarter of a beat, so s % 4 == 0 marks a beat. Rhythm, bass and drum strings are
    /// indexed by step and need 16 characters.
    /// </summary>
    public const int StepsPerBar = 16;

    /// <summary>Seconds after the last bar for echoes and releases to die away.</summary>
    public const double Tail = 1.0;

    /// <summary>
    /// Lead is 0 for no melody, 1 for the theme and 2 for the answer; LeadOctave lifts that melody
    /// by whole octaves.
    /// </summary>
    private readonly record struct Section(int Bars, bool Kick, bool Snare, bool Hats, bool Bass, int Lead, bool Arp, bool Pad, int LeadOctave);

    // Track characters: 0 the level's theme, 1 a variation, 2 a half-time turn, 3 the climax.
    private static Section[] Plan(int track, float intensity)
    {
        var arpAlways = intensity >= 0.8f || track == 3;
        return new[]
        {
            new Section(4, Kick: track == 3, Snare: false, Hats: true, Bass: track != 0, Lead: 0, Arp: arpAlways, Pad: true, 0),
            new Section(8, true, true, true, true, Lead: 1, Arp: arpAlways || track == 1, Pad: false, 0),
            new Section(8, true, true, true, true, Lead: 2, Arp: true, Pad: true, 0),
            new Section(4, false, false, track != 2, Bass: track == 3, Lead: 0, Arp: true, Pad: true, 0),
            new Section(8, true, true, true, true, Lead: 1, Arp: true, Pad: track != 1, 1),
            new Section(8, true, true, true, true, Lead: 2, Arp: arpAlways, Pad: true, 1),
            new Section(4, true, true, true, true, Lead: 0, Arp: false, Pad: true, 0),
        };
    }

    public static double BarSeconds(MusicStyle style) => 4 * 60.0 / style.Bpm;

    /// <summary>How long the track lasts, known without writing or playing it.</summary>
    public static double LengthOf(MusicStyle style, int track)
    {
        // The bars add up to 44 for every track, so only the tempo changes the result: at 120
        // beats a minute a bar is 2 seconds and the track 89.
        var bars = 0;
        foreach (var s in Plan(track, style.Intensity))
        {
            bars += s.Bars;
        }
        return (bars * BarSeconds(style)) + Tail;
    }

    public static MusicScore Write(MusicStyle style, int level, int track)
    {
        // Level 2, track 3 gives seed 1083. Only Motif draws from this source, so an extra draw
        // there, or swapping the two Motif calls, changes the melodies of existing tracks.
        var rng = new GameRandom((ulong)(1000 + (level * 31) + (track * 7)));
        var step = BarSeconds(style) / StepsPerBar;
        var notes = new List<MusicNote>(4096);
        // Neighbouring levels and tracks start one progression apart, wrapping at the end of the
        // list. The style needs at least one progression and one bass pattern, or the remainder
        // divides by zero.
        var chords = style.Progressions[(track + level) % style.Progressions.Length];
        var bassLine = style.BassPatterns[track % style.BassPatterns.Length];
        var feel = track == 2 ? DrumFeel.Halftime : track == 3 ? DrumFeel.Driving : style.Drums;
        var theme = Motif(rng);
        var answer = Motif(rng);
        var plan = Plan(track, style.Intensity);

        var bar = 0;
        foreach (var section in plan)
        {
            for (var b = 0; b < section.Bars; b++, bar++)
            {
                // Worked out from the bar count rather than summed bar by bar, so rounding errors
                // do not pile up over the piece.
                var t0 = bar * StepsPerBar * step;
                var chord = chords[b % chords.Length];
                var lastOfPhrase = b == section.Bars - 1;
                Drums(notes, feel, section, t0, step, lastOfPhrase && section.Bars >= 8, style.Intensity);
                if (section.Bass)
                {
                    Bass(notes, style, bassLine, chord, t0, step);
                }
                if (section.Pad)
                {
                    Pad(notes, style, chord, t0, step);
                }
                if (section.Arp)
                {
                    Arp(notes, style, chord, t0, step, b, section.Lead == 0 ? 0.5f : 0.32f);
                }
                if (section.Lead != 0)
                {
                    var motif = section.Lead == 1 ? theme : answer;
                    // Bars 1-2 and 3-4 and 5-6 carry the motif; 7-8 start it and then close on the key's root.
                    var half = (b % 2) == 0 ? motif.First : (b % 8) == 7 ? motif.Cadence : motif.Second;
                    Lead(notes, style, half, chord, t0, step, section.LeadOctave, lastOfPhrase && b % 8 == 7);
                }
            }
        }
        return new MusicScore(style, (bar * StepsPerBar * step) + Tail, notes);
    }

    private sealed record MotifBar(string Rhythm, int[] Degrees);

    private sealed record Motif2(MotifBar First, MotifBar Second, MotifBar Cadence);

    /// <summary>
    /// An x starts a note and each dash holds it one step longer. Every row opens with x, so no bar
    /// of melody begins with silence.
    /// </summary>
    private static readonly string[] Rhythms =
    {
        "x--x--x-x---x-x-",
        "x-x-x---x-x-x---",
        "x---x--xx---x-x-",
        "x--x--x---x-x-x-",
        "x-xx-x-xx-x-x---",
        "x---x---x-x-x---",
        "x--x--x-x-x-x-x-",
        "x-----x-x-----x-",
    };

    private static readonly string[] Endings =
    {
        "x--x--x-x-------",
        "x-x-x-x-x-------",
        "x---x---x-------",
        "x--x--x---x-----",
    };

    /// <summary>
    /// The moves sum to zero, so the walk has no pull up or down, and six of the eleven are single
    /// steps, which keeps the tune mostly smooth.
    /// </summary>
    private static readonly int[] Moves = { -2, -1, -1, 1, 1, 2, 0, 3, -3, 1, -1 };

    private static Motif2 Motif(GameRandom rng)
    {
        var degree = rng.Range(0, 3) * 2;
        // The walk's degree lives outside this function, so each bar carries on from where the one
        // before stopped.
        MotifBar BarOf(string rhythm, bool close)
        {
            var degrees = new int[StepsPerBar];
            for (var s = 0; s < StepsPerBar; s++)
            {
                if (rhythm[s] != 'x')
                {
                    continue;
                }
                degree = Math.Clamp(degree + Moves[rng.Range(0, Moves.Length)], -2, 9);
                // The snapped degree is also where the walk goes on from. It can leave the clamp's
                // range by one: -2 snaps to -3, and the next move is clamped again.
                if (s % 8 == 0)
                {
                    // Strong beats land on a tone of the chord.
                    degree = NearestChordTone(degree);
                }
                degrees[s] = degree;
            }
            if (close)
            {
                // Degree 0 or 7 is the root or its octave. Lead counts this last note from the key
                // instead of the chord, which is what makes the phrase close.
                degrees[rhythm.LastIndexOf('x')] = rng.Range(0, 2) == 0 ? 0 : 7;
            }
            return new MotifBar(rhythm, degrees);
        }
        var first = BarOf(Rhythms[rng.Range(0, Rhythms.Length)], false);
        var second = BarOf(Rhythms[rng.Range(0, Rhythms.Length)], false);
        var cadence = BarOf(Endings[rng.Range(0, Endings.Length)], true);
        return new Motif2(first, second, cadence);
    }

    private static readonly int[] ChordTones = { -3, 0, 2, 4, 7, 9 };

    private static int NearestChordTone(int degree)
    {
        var best = ChordTones[0];
        foreach (var c in ChordTones)
        {
            // The strict comparison leaves a tie with the lower tone, as the table ascends: degree
            // 1 goes to 0, and 8 goes to 7.
            if (Math.Abs(c - degree) < Math.Abs(best - degree))
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>Semitones above the key's root of a scale degree (7 = an octave up; negatives go below).</summary>
    public static int Semitones(int[] scale, int degree)
    {
        // Floor, unlike integer division, rounds negatives down, which keeps the index within 0 to
        // 6. Degree -3 gives octave -1 and index 4, so the scale's fifth entry less 12. The scale
        // needs seven entries.
        var octave = (int)MathF.Floor(degree / 7f);
        return scale[degree - (octave * 7)] + (12 * octave);
    }

    public static float Hz(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);

    private static void Lead(List<MusicNote> notes, MusicStyle style, MotifBar bar, int chord, double t0, double step, int octave, bool resolve)
    {
        for (var s = 0; s < StepsPerBar; s++)
        {
            if (bar.Rhythm[s] != 'x')
            {
                continue;
            }
            var length = 1;
            while (s + length < StepsPerBar && bar.Rhythm[s + length] == '-')
            {
                length++;
            }
            // The closing note of a phrase resolves onto the key itself rather than the bar's chord.
            var root = resolve && s == bar.Rhythm.LastIndexOf('x') ? 0 : chord;
            // Folded into a band of about an octave and a half, so high chords do not push the tune shrill.
            var degree = root + bar.Degrees[s];
            // Seven degrees are one octave, so the note keeps its name: chord 5 plus degree 9
            // makes 14, which folds to 7. The section's octave is added afterwards and survives
            // the fold.
            while (degree > 9)
            {
                degree -= 7;
            }
            var midi = style.RootNote + 24 + (12 * octave) + Semitones(style.Scale, degree);
            var accent = s % 4 == 0 ? 1f : 0.82f;
            notes.Add(new MusicNote(MusicPart.Lead, t0 + (s * step), length * step * 0.92, Hz(midi), accent));
        }
    }

    /// <summary>
    /// In the pattern a dot rests, a dash holds, o is the root an octave up, 5 the fifth, and any
    /// other character the root. A note held for 2 steps sounds for 1.7, leaving a gap before the
    /// next.
    /// </summary>
    private static void Bass(List<MusicNote> notes, MusicStyle style, string line, int chord, double t0, double step)
    {
        var root = style.RootNote + Semitones(style.Scale, chord);
        var fifth = style.RootNote + Semitones(style.Scale, chord + 4);
        for (var s = 0; s < StepsPerBar; s++)
        {
            var c = line[s];
            if (c is '.' or '-')
            {
                continue;
            }
            var length = 1;
            while (s + length < StepsPerBar && line[s + length] == '-')
            {
                length++;
            }
            var midi = c switch
            {
                'o' => root + 12,
                '5' => fifth,
                _ => root,
            };
            notes.Add(new MusicNote(MusicPart.Bass, t0 + (s * step), length * step * 0.85, Hz(midi), s % 4 == 0 ? 1f : 0.8f));
        }
    }

    private static void Pad(List<MusicNote> notes, MusicStyle style, int chord, double t0, double step)
    {
        // Stacks every other scale degree, so chord 4 gives degrees 4, 6 and 8, and the triad
        // stays in key. Each note fills the whole bar, so successive chords meet without a gap.
        for (var i = 0; i < 3; i++)
        {
            var midi = style.RootNote + 12 + Semitones(style.Scale, chord + (2 * i));
            notes.Add(new MusicNote(MusicPart.Pad, t0, StepsPerBar * step, Hz(midi), 1f));
        }
    }

    private static readonly int[] ArpShape = { 0, 2, 4, 7, 4, 2, 7, 9 };

    private static void Arp(List<MusicNote> notes, MusicStyle style, int chord, double t0, double step, int bar, float velocity)
    {
        for (var s = 0; s < StepsPerBar; s++)
        {
            // The eight-note shape runs twice a bar and starts three places later each bar: bars 0
            // to 3 of a section begin at entries 0, 3, 6 and 1.
            var degree = chord + ArpShape[(s + (bar * 3)) % ArpShape.Length];
            var midi = style.RootNote + 24 + Semitones(style.Scale, degree);
            notes.Add(new MusicNote(MusicPart.Arp, t0 + (s * step), step * 0.6, Hz(midi), velocity * (s % 4 == 0 ? 1f : 0.75f)));
        }
    }

    private static void Drums(List<MusicNote> notes, DrumFeel feel, Section section, double t0, double step, bool fill, float intensity)
    {
        var (kick, snare, hat, open) = feel switch
        {
            DrumFeel.FourOnTheFloor => ("x...x...x...x...", "....x.......x...", "x...x...x...x...", "..x...x...x...x."),
            DrumFeel.Breakbeat => ("x.x.......x..x..", "....x.......x...", "x.x.x.x.x.x.x.x.", "..............x."),
            DrumFeel.Halftime => ("x.......x.x.....", "........x.......", "x.x.x.x.x.x.x.x.", "......x........."),
            _ => ("x...x...x...x.x.", "....x.......x...", "xxxxxxxxxxxxxxxx", "..x...x...x...x."),
        };
        if (intensity >= 0.6f && feel != DrumFeel.Driving)
        {
            hat = "xxxxxxxxxxxxxxxx";
        }
        for (var s = 0; s < StepsPerBar; s++)
        {
            var t = t0 + (s * step);
            // A fill takes the last beat, steps 12 to 15: the kick drops out and the snare plays
            // each step, rising through 0.55, 0.67, 0.79 and 0.91.
            var inFill = fill && s >= 12;
            if (section.Kick && kick[s] == 'x' && !inFill)
            {
                notes.Add(new MusicNote(MusicPart.Kick, t, 0.4, 0, 1f));
            }
            if (section.Snare && (snare[s] == 'x' || inFill))
            {
                notes.Add(new MusicNote(MusicPart.Snare, t, 0.25, 0, inFill ? 0.55f + (0.12f * (s - 12)) : 1f));
            }
            if (section.Hats && hat[s] == 'x')
            {
                notes.Add(new MusicNote(MusicPart.Hat, t, 0.08, 0, s % 4 == 2 ? 0.8f : 0.5f));
            }
            // Open hats also wait for the kick, so a section with hats but no kick keeps to closed
            // ones.
            if (section.Hats && section.Kick && open[s] == 'x')
            {
                notes.Add(new MusicNote(MusicPart.OpenHat, t, 0.3, 0, 0.6f));
            }
        }
    }
}
