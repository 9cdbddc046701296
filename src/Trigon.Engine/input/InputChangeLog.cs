using System.Collections;

namespace Trigon.Platform;

/// <summary>
/// A recording's input changes, kept in chunks of <see cref="ChunkSize"/> taken from the world's
/// <see cref="InputChangeChunks"/>: what it holds is never copied to grow it, and a chunk given
/// back at the end of a run is the next run's, so recording allocates nothing while the game plays
/// once the pool has the chunks a run needs.
/// </summary>
public sealed class InputChangeLog : IReadOnlyList<InputChange>
{
    public const int ChunkSize = 1024;
    private const int ChunkShift = 10;

    private readonly InputChangeChunks pool;
    private readonly List<InputChange[]> chunks = new(64);

    public InputChangeLog(InputChangeChunks pool) => this.pool = pool;

    public int Count { get; private set; }

    public InputChange this[int index] =>
        (uint)index < (uint)Count ? chunks[index >> ChunkShift][index & (ChunkSize - 1)] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(in InputChange change)
    {
        var chunk = Count >> ChunkShift;
        if (chunk == chunks.Count)
        {
            chunks.Add(pool.Take());
        }
        chunks[chunk][Count & (ChunkSize - 1)] = change;
        Count++;
    }

    /// <summary>Gives the chunks back to the pool; the log is empty afterwards.</summary>
    public void Release()
    {
        foreach (var chunk in chunks)
        {
            Array.Clear(chunk); // the names they hold
            pool.Give(chunk);
        }
        chunks.Clear();
        Count = 0;
    }

    public IEnumerator<InputChange> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// The chunks recordings keep their input in (<see cref="InputChangeLog"/>), one pool a world
/// (<see cref="World.PerWorld{T}"/>), used on the world's thread alone.
/// </summary>
public sealed class InputChangeChunks
{
    private readonly Stack<InputChange[]> free = new();

    /// <summary>Chunks made so far: a frame that makes one grows the pool, as a spawn that builds a new copy does.</summary>
    public int Made { get; private set; }

    public InputChange[] Take()
    {
        if (free.TryPop(out var chunk))
        {
            return chunk;
        }
        Made++;
        return new InputChange[InputChangeLog.ChunkSize];
    }

    public void Give(InputChange[] chunk) => free.Push(chunk);

    /// <summary>Makes chunks until at least <paramref name="count"/> are free (at a run's start, so that its frames take them rather than make them).</summary>
    public void Reserve(int count)
    {
        while (free.Count < count)
        {
            Made++;
            free.Push(new InputChange[InputChangeLog.ChunkSize]);
        }
    }
}
