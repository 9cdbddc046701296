namespace Trigon.Engine.Tests.Fixture;

/// <summary>One thing that happened: who (a probe's label), what (a callback or a note) and in which frame.</summary>
public readonly record struct Note(string Who, string What, long Frame)
{
    public override string ToString() => $"{Frame}:{Who}.{What}";
}

/// <summary>What the probes of one world saw, in the order it happened.</summary>
public sealed class Journal
{
    private readonly List<Note> notes = new();

    public IReadOnlyList<Note> Notes => notes;

    public void Add(string who, string what, long frame) => notes.Add(new Note(who, what, frame));

    public IEnumerable<Note> Where(string? who = null, string? what = null) =>
        notes.Where(n => (who is null || n.Who == who) && (what is null || n.What == what));

    public int Count(string? who = null, string? what = null) => Where(who, what).Count();

    /// <summary>The frames in which <paramref name="who"/> noted <paramref name="what"/>.</summary>
    public long[] Frames(string who, string what) => Where(who, what).Select(n => n.Frame).ToArray();

    /// <summary>The frame of the first such note, or -1.</summary>
    public long FirstFrame(string who, string what) => Where(who, what).Select(n => n.Frame).DefaultIfEmpty(-1).First();

    /// <summary>Position of the first such note in the journal, or -1.</summary>
    public int IndexOf(string who, string what)
    {
        for (var i = 0; i < notes.Count; i++)
        {
            if (notes[i].Who == who && notes[i].What == what)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>What the notes say, without the per-frame and per-step noise, for readable failures.</summary>
    public string[] Events(string? who = null) =>
        Where(who).Where(n => n.What is not ("frame" or "step")).Select(n => n.ToString()).ToArray();

    public override string ToString() => string.Join(", ", Events());
}
