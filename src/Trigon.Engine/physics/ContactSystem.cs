using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// Contact detection over a uniform grid. Each step the live colliders are binned by the cells
/// their bounds cover (a counting sort into hashed buckets, no allocation once warm); pairs are
/// tested only within a cell, each pair once (in the cell holding the corner where their bounds
/// start to overlap). The set of overlapping pairs is compared with the previous step's to find
/// the contacts that begin. Pairs where neither object has a contact handler are skipped, and so
/// are whole buckets in which no shape has one.
/// <para>
/// The cell's side follows the shapes of the step: twice their mean width, so a typical shape
/// covers one to four cells whether the scene is full of small bullets or of large bodies, and
/// never so small that the widest bounds span more than <see cref="MaxCellsPerAxis"/> cells. The
/// side is a function of the shapes alone, so contacts stay deterministic.
/// </para>
/// <para>
/// Colliders are kept in the order they were attached (a removal leaves a hole that the end of
/// the frame closes), so a step walks them in roughly the order they sit in memory. The bucket
/// table grows with the number of colliders, so crowded scenes do not share buckets between
/// cells. A step's shapes hold no references, only what the pair tests need.
/// </para>
/// <para>
/// A swept collider is binned by the bounds of its whole path in the step; a pair with one is
/// tested along the path of one shape relative to the other, where their bounds meet, at points
/// no further apart than the thinner shape's half thickness, so a fast shot cannot jump over
/// what it crosses.
/// </para>
/// </summary>
internal sealed partial class ContactSystem
{
    private const int MinBuckets = 256;
    private const int MaxCellsPerAxis = 64; // a shape (or swept path) wider keeps its first 64 cells from the left and bottom

    /// <summary>Most points a swept pair is tested at in one step (the stretch where their bounds meet is short).</summary>
    private const int MaxSweepPoints = 256;

    /// <summary>Closest spacing of those points, in world units, however thin the shapes.</summary>
    private const float MinSweepSpacing = 0.005f;

    private readonly World world;
    private readonly SlotList<Collider> colliders = new(static (c, i) => c.Slot = i, capacity: 1024);
    private PairSet previous = new();
    private PairSet current = new();
    // Sized for the contacts of a busy step of play, so the first step with more than any before does not grow it.
    private readonly List<(Collider A, Collider B)> begins = new(256);

    // The buckets in use follow the colliders (at least two an expected entry); the arrays behind
    // them have room from the start for the colliders of a crowded level, so the step in which more
    // colliders are live than ever before does not allocate.
    private const int BucketRoom = 2048;
    private int bucketCount = MinBuckets;
    private int[] bucketStart = new int[BucketRoom + 1];
    private int[] bucketFill = new int[BucketRoom];
    private int[] bucketHandlers = new int[BucketRoom];
    private int bucketShift = 32 - 8;
    // Sized for the colliders of a crowded level (the collider list's own room), so the first step
    // with more than any before does not grow them in play.
    private Shape[] shapes = new Shape[1024];
    private Box[] boxes = new Box[1024];
    private Sweep[] sweeps = new Sweep[1024];
    private Entry[] entries = new Entry[4096];

    public ContactSystem(World world) => this.world = world;

    /// <summary>Side of a grid cell in world units, fixed; null (the default) follows the shapes' sizes.</summary>
    public float? CellSize { get; set; }

    /// <summary>Side of a grid cell used in the last step.</summary>
    public float LastCellSize { get; private set; } = 1f;

    /// <summary>Cell side over the shapes' mean width.</summary>
    internal const float CellPerWidth = 2f;

    public int Count => colliders.Live;

    /// <summary>Pairs tested by shape in the last step (for benchmarks).</summary>
    public int LastPairTests { get; private set; }

    /// <summary>Overlapping pairs (with a contact handler on either side) found in the last step.</summary>
    public int LastOverlaps { get; private set; }

    public void Add(Collider c) => colliders.Add(c);

    public void Remove(Collider c) => colliders.Remove(c, c.Slot);

    public void OnActiveChanged(SceneObject o, bool active)
    {
        if (!active)
        {
            return;
        }
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider col)
            {
                col.JustEnabled = true;
                col.HasLast = false; // where it went while inactive is no path
            }
        }
    }

    /// <summary>Closes the holes removals left, keeping attach order (end of the frame).</summary>
    public void Compact() => colliders.Compact();

    /// <summary>One live collider in this step.</summary>
    private struct Shape
    {
        public float X, Y;             // centre
        public float Ex, Ey;           // half extents of the bounds (a circle's are its radius)
        public float Bx, By, Bex, Bey; // bounds of the step (with a swept shape's path)
        public int Cx0, Cy0, Cx1, Cy1; // cells covered
        public int Slot;               // in the collider list
        public int Id;                 // the collider's id
        public int Owner;              // the object's world slot
        public int Box;                // index into the step's boxes, or -1 for a circle
        public int Sweep;              // index into the step's sweeps, or -1 for a shape that is not swept
        public bool Handlers;
        public bool Fresh;
    }

    private struct Box
    {
        public float Hx, Hy, Cos, Sin;
    }

    /// <summary>A swept shape's move since the last step (none for one just enabled or activated).</summary>
    private struct Sweep
    {
        public float Dx, Dy;
    }

    /// <summary>
    /// A shape in one cell it covers, with what the first tests of a pair need, so the pair loop
    /// reads the bucket in order and goes to the shape only for pairs whose bounds touch.
    /// </summary>
    private struct Entry
    {
        public float X, Y, Ex, Ey;
        public long Cell;
        public int Shape;
        public int Flags;
    }

    // Entry flags. A pair is counted in the cell where the overlap of its bounds starts: the
    // larger of the two first columns and the larger of the two first rows. Every cell of a shape
    // is at or past its first, so that is this cell when it is the first column (row) of either.
    private const int IsBox = 2;
    private const int FirstColumn = 4;
    private const int FirstRow = 8;
    private const int IsSwept = 16;

    /// <summary>Steps detected so far, with their pairs tested, overlaps found and time spent (for the stress scene's figures).</summary>
    public long Steps { get; private set; }

    public long TotalPairTests { get; private set; }

    public long TotalOverlaps { get; private set; }

    /// <summary><see cref="System.Diagnostics.Stopwatch"/> ticks spent detecting: a measure only, never read by play.</summary>
    public long TotalTicks { get; private set; }

    public void Detect()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        DetectStep();
        TotalTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        Steps++;
        TotalPairTests += LastPairTests;
        TotalOverlaps += LastOverlaps;
    }

    private void DetectStep()
    {
        var n = colliders.Count;
        if (shapes.Length < n)
        {
            shapes = new Shape[Math.Max(n, shapes.Length * 2)];
        }
        SizeBuckets(colliders.Live);

        // Shapes and their bounds.
        var live = 0;
        var boxCount = 0;
        var sweepCount = 0;
        var widths = 0.0;
        var widest = 0f;
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (c is null || !c.IsLive)
            {
                continue;
            }
            ref var s = ref shapes[live];
            s.Slot = i;
            if (!Describe(c, ref s, boxCount))
            {
                ref var box = ref NextBox(boxCount);
                DescribeBox((BoxCollider)c, ref s, ref box);
                boxCount++;
            }
            s.Sweep = -1;
            if (c.Swept)
            {
                Path(c, ref s, ref NextSweep(sweepCount));
                s.Sweep = sweepCount++;
            }
            Bounds(ref s, out s.Bx, out s.By, out s.Bex, out s.Bey);
            var width = 2 * MathF.Max(s.Bex, s.Bey);
            widths += width;
            widest = MathF.Max(widest, width);
            live++;
        }
        var cell = CellSize ?? AutoCell(live, widths, widest);
        LastCellSize = cell;

        // Cell counts.
        var inv = 1f / cell;
        var total = 0;
        var fill = bucketFill;
        var handlers = bucketHandlers;
        var shift = bucketShift;
        Array.Clear(fill, 0, bucketCount);
        Array.Clear(handlers, 0, bucketCount);
        for (var i = 0; i < live; i++)
        {
            ref var s = ref shapes[i];
            var cx0 = Cell((s.Bx - s.Bex) * inv);
            var cx1 = Math.Min(Cell((s.Bx + s.Bex) * inv), cx0 + MaxCellsPerAxis - 1);
            var cy0 = Cell((s.By - s.Bey) * inv);
            var cy1 = Math.Min(Cell((s.By + s.Bey) * inv), cy0 + MaxCellsPerAxis - 1);
            s.Cx0 = cx0;
            s.Cx1 = cx1;
            s.Cy0 = cy0;
            s.Cy1 = cy1;
            var handler = s.Handlers ? 1 : 0;
            for (var cy = cy0; cy <= cy1; cy++)
            {
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    var b = Bucket(cx, cy, shift);
                    fill[b]++;
                    handlers[b] += handler;
                }
            }
            total += (cx1 - cx0 + 1) * (cy1 - cy0 + 1);
        }

        if (entries.Length < total)
        {
            entries = new Entry[Math.Max(total, entries.Length * 2)];
        }
        var start = bucketStart;
        var buckets = bucketCount;
        var run = 0;
        // A bucket holds its shapes with contact handlers first (filled from its start) and the
        // others after them (filled from where the handlers end): a pair needs a handler on one side,
        // so the pair loop starts only from the first part.
        for (var b = 0; b < buckets; b++)
        {
            start[b] = run;
            var count = fill[b];
            fill[b] = run + handlers[b];
            handlers[b] = run;
            run += count;
        }
        start[buckets] = run;

        for (var i = 0; i < live; i++)
        {
            ref var s = ref shapes[i];
            var flags = (s.Box >= 0 ? IsBox : 0) | (s.Sweep >= 0 ? IsSwept : 0);
            var bx = s.Bx;
            var by = s.By;
            var bex = s.Bex;
            var bey = s.Bey;
            for (var cy = s.Cy0; cy <= s.Cy1; cy++)
            {
                var rowFlags = flags | (cy == s.Cy0 ? FirstRow : 0);
                for (var cx = s.Cx0; cx <= s.Cx1; cx++)
                {
                    var b = Bucket(cx, cy, shift);
                    ref var e = ref entries[s.Handlers ? handlers[b]++ : fill[b]++];
                    e.X = bx;
                    e.Y = by;
                    e.Ex = bex;
                    e.Ey = bey;
                    e.Cell = CellKey(cx, cy);
                    e.Shape = i;
                    e.Flags = rowFlags | (cx == s.Cx0 ? FirstColumn : 0);
                }
            }
        }

        FindPairs(buckets);

        (previous, current) = (current, previous);

        // Deliver: both sides, each with the other.
        for (var i = 0; i < begins.Count; i++)
        {
            var (a, b) = begins[i];
            Deliver(a, b);
            Deliver(b, a);
        }
        begins.Clear();
    }

    /// <summary>Pairs within each cell: the overlapping ones go into the current set, the new ones into the begins.</summary>
    private void FindPairs(int buckets)
    {
        current.Clear();
        begins.Clear();
        var tests = 0;
        var start = bucketStart;
        var handlers = bucketHandlers;
        var list = entries;
        for (var b = 0; b < buckets; b++)
        {
            // After the filling, a bucket's handlers end where its cursor stopped; a bucket with
            // none is skipped whole: nothing in its cells would be told of a contact.
            var handlersEnd = handlers[b];
            var end = start[b + 1];
            for (var i = start[b]; i < handlersEnd; i++)
            {
                ref var ei = ref list[i];
                for (var j = i + 1; j < end; j++)
                {
                    ref var ej = ref list[j];
                    if (ej.Cell != ei.Cell)
                    {
                        continue; // another cell in the same bucket
                    }
                    var flags = ei.Flags | ej.Flags; // ei has handlers
                    if (ei.X + ei.Ex < ej.X - ej.Ex || ej.X + ej.Ex < ei.X - ei.Ex
                        || ei.Y + ei.Ey < ej.Y - ej.Ey || ej.Y + ej.Ey < ei.Y - ei.Ey)
                    {
                        continue;
                    }
                    if ((flags & (FirstColumn | FirstRow)) != (FirstColumn | FirstRow))
                    {
                        continue;
                    }
                    ref var si = ref shapes[ei.Shape];
                    ref var sj = ref shapes[ej.Shape];
                    if (si.Owner == sj.Owner)
                    {
                        continue;
                    }
                    tests++;
                    if ((flags & IsSwept) != 0 ? !SweptOverlap(ref si, ref sj)
                        : (flags & IsBox) == 0 ? !CircleCircle(ref ei, ref ej) : !Overlap(ref si, ref sj))
                    {
                        continue;
                    }
                    var low = si.Id < sj.Id;
                    var key = low ? ((long)si.Id << 32) | (uint)sj.Id : ((long)sj.Id << 32) | (uint)si.Id;
                    current.Add(key);
                    if (si.Fresh || sj.Fresh || !previous.Contains(key))
                    {
                        var a = colliders[si.Slot]!;
                        var bb = colliders[sj.Slot]!;
                        begins.Add(low ? (a, bb) : (bb, a));
                    }
                }
            }
        }
        LastPairTests = tests;
        LastOverlaps = current.Count;
    }

    /// <summary>At least two buckets an expected entry, a power of two, so crowded cells rarely share one.</summary>
    private void SizeBuckets(int colliderCount)
    {
        var wanted = Math.Max(MinBuckets, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, colliderCount * 2)));
        if (wanted <= bucketCount)
        {
            return;
        }
        bucketCount = wanted;
        if (wanted > bucketFill.Length)
        {
            bucketFill = new int[wanted];
            bucketHandlers = new int[wanted];
            bucketStart = new int[wanted + 1];
        }
        bucketShift = 32 - BitOperations.Log2((uint)wanted);
    }

    /// <summary>
    /// The cell side for shapes of this total and widest width: <see cref="CellPerWidth"/> times
    /// their mean, but wide enough that the widest fits in <see cref="MaxCellsPerAxis"/> cells.
    /// </summary>
    internal static float AutoCell(int shapes, double totalWidth, float widest)
    {
        if (shapes == 0 || !(totalWidth > 0))
        {
            return 1f;
        }
        var cell = (float)(CellPerWidth * totalWidth / shapes);
        cell = MathF.Max(cell, widest / (MaxCellsPerAxis - 1));
        return float.IsFinite(cell) ? MathF.Max(cell, MinCell) : 1f;
    }

    /// <summary>The smallest cell side, so that points of any field stay within the grid's integer cells.</summary>
    private const float MinCell = 1e-3f;

    private ref Box NextBox(int index)
    {
        if (boxes.Length <= index)
        {
            Array.Resize(ref boxes, boxes.Length * 2);
        }
        return ref boxes[index];
    }

    private ref Sweep NextSweep(int index)
    {
        if (sweeps.Length <= index)
        {
            Array.Resize(ref sweeps, sweeps.Length * 2);
        }
        return ref sweeps[index];
    }

    private static void Deliver(Collider self, Collider other)
    {
        var o = self.Object;
        if (o.IsRemoved || !o.ActiveInHierarchy || !o.HasContactHandlers)
        {
            return;
        }
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.HandlesContacts && c.Enabled && !c.Removed)
            {
                c.OnContactBegin(other);
            }
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(v);

    private static long CellKey(int cx, int cy) => ((long)cx << 32) | (uint)cy;

    /// <summary>A cell's bucket: the cell coordinates mixed, then the top bits of a Fibonacci hash.</summary>
    private static int Bucket(int cx, int cy, int shift) =>
        (int)(((((uint)cx * 0x9E3779B1u) ^ ((uint)cy * 0x85EBCA77u)) * 0xC2B2AE3Du) >> shift);

    /// <summary>
    /// The set of overlapping pairs of one step: open addressing over pair keys (two collider ids,
    /// never 0), grown while warming up and then reused; clearing costs the table, not the pairs.
    /// </summary>
    private sealed class PairSet
    {
        // Room for 256 overlapping pairs from the start (a busy screen of play), so the step with
        // more overlaps than any before does not grow the table.
        private long[] keys = new long[512];
        private int shift = 64 - 9;

        public int Count { get; private set; }

        public void Clear()
        {
            if (Count > 0)
            {
                Array.Clear(keys);
                Count = 0;
            }
        }

        public void Add(long key)
        {
            if ((Count + 1) * 2 > keys.Length)
            {
                Grow();
            }
            var mask = keys.Length - 1;
            var i = Slot(key);
            while (true)
            {
                var k = keys[i];
                if (k == 0)
                {
                    keys[i] = key;
                    Count++;
                    return;
                }
                if (k == key)
                {
                    return;
                }
                i = (i + 1) & mask;
            }
        }

        public bool Contains(long key)
        {
            var mask = keys.Length - 1;
            var i = Slot(key);
            while (true)
            {
                var k = keys[i];
                if (k == key)
                {
                    return true;
                }
                if (k == 0)
                {
                    return false;
                }
                i = (i + 1) & mask;
            }
        }

        private int Slot(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);

        private void Grow()
        {
            var old = keys;
            keys = new long[old.Length * 2];
            shift--;
            Count = 0;
            foreach (var k in old)
            {
                if (k != 0)
                {
                    Add(k);
                }
            }
        }
    }
}
