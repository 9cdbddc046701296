/*
 * Finds colliders that have started to overlap and tells the components on both objects. Add and
 * Remove keep a dense list; Detect copies the live colliders into flat shapes, sorts those into
 * buckets, tests pairs and only then calls handlers, so handlers run when the grid work is over.
 * Two sets of pair keys carry the state between calls: a contact is new relative to the previous
 * Detect. The Slot and JustEnabled fields of the colliders are part of the same bookkeeping.
 */
namespace Trigon.Platform;

/// <summary>
/// Contact detection over a uniform grid. Each step the live colliders are binned by the cells
/// their bounds cover (a counting sort into hashed buckets, no allocation once warm); pairs are
/// tested only within a cell, each pair once (in the cell holding the corner where their bounds
/// start to overlap). The set of overlapping pairs is compared with the previous step's to find
/// the contacts that begin. Pairs where neither object has a contact handler are skipped.
/// </summary>
internal sealed class ContactSystem
{
    /// <summary>
    /// Must stay a power of two, since Bucket masks with BucketCount - 1 instead of taking a
    /// remainder.
    /// </summary>
    private const int BucketCount = 4096;
    /// <summary>
    /// Limits one huge collider to 64 x 64 entries, counted from its lowest cell; the counting and
    /// filling loops must apply the same cap.
    /// </summary>
    private const int MaxCellsPerAxis = 64;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    /// <summary>
    /// One longer than the bucket count, so bucket b is the range from bucketStart[b] up to but not
    /// including bucketStart[b + 1], the last bucket too.
    /// </summary>
    private readonly int[] bucketStart = new int[BucketCount + 1];
    /// <summary>
    /// Serves twice in Detect: entries per bucket while counting, then the next free index of each
    /// bucket while filling.
    /// </summary>
    private readonly int[] bucketFill = new int[BucketCount];
    private HashSet<long> previous = new();
    private HashSet<long> current = new();
    private readonly List<(Collider A, Collider B)> begins = new();

    private Shape[] shapes = new Shape[256];
    private Entry[] entries = new Entry[1024];

    public ContactSystem(World world) => this.world = world;

    /// <summary>Side of a grid cell in world units.</summary>
    public float CellSize { get; set; } = 1f;

    public int Count => colliders.Count;

    /// <summary>Pairs tested by shape in the last step (for benchmarks).</summary>
    public int LastPairTests { get; private set; }

    /// <summary>Overlapping pairs (with a contact handler on either side) found in the last step.</summary>
    public int LastOverlaps { get; private set; }

    public void Add(Collider c)
    {
        c.Slot = colliders.Count;
        colliders.Add(c);
    }

    public void Remove(Collider c)
    {
        // Slot is the collider's index in the list, or -1 once removed, which makes a second
        // Remove do nothing. The last collider fills the gap: removing slot 1 of 4 moves the one
        // from slot 3 there, so list order is not stable.
        var slot = c.Slot;
        if (slot < 0)
        {
            return;
        }
        var last = colliders.Count - 1;
        if (slot != last)
        {
            colliders[slot] = colliders[last];
            colliders[slot].Slot = slot;
        }
        colliders.RemoveAt(last);
        c.Slot = -1;
    }

    /// <summary>
    /// Marks the object's colliders so that pairs already overlapping in the previous step are
    /// reported again after a reactivation. The mark stays until a Detect that finds the collider
    /// live clears it.
    /// </summary>
    public void OnActiveChanged(SceneObject o, bool active)
    {
        if (!active)
        {
            return;
        }
        foreach (var c in o.Components)
        {
            if (c is Collider col)
            {
                col.JustEnabled = true;
            }
        }
    }

    public void Compact()
    {
    }

    private struct Shape
    {
        public Collider Collider;
        public float X, Y;          // centre
        public float MinX, MinY, MaxX, MaxY;
        public float Radius;        // circles
        public float Hx, Hy, Cos, Sin; // boxes
        public bool IsBox;
        public bool Handlers;
        public bool Fresh;
        public SceneObject Object;
    }

    private struct Entry
    {
        public int Shape;
        public int Cx, Cy;
    }

    public void Detect()
    {
        var n = colliders.Count;
        if (shapes.Length < n)
        {
            shapes = new Shape[Math.Max(n, shapes.Length * 2)];
        }

        // Shapes and cell counts.
        var cs = CellSize;
        var inv = 1f / cs;
        var live = 0;
        var total = 0;
        Array.Clear(bucketFill);
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (!c.IsLive)
            {
                continue;
            }
            // Slots are packed by live, not by list index, so skipped colliders leave no holes and
            // entries can refer to shapes by this number.
            ref var s = ref shapes[live];
            Describe(c, ref s);
            var cx0 = Cell(s.MinX * inv);
            var cx1 = Math.Min(Cell(s.MaxX * inv), cx0 + MaxCellsPerAxis - 1);
            var cy0 = Cell(s.MinY * inv);
            var cy1 = Math.Min(Cell(s.MaxY * inv), cy0 + MaxCellsPerAxis - 1);
            for (var cy = cy0; cy <= cy1; cy++)
            {
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    bucketFill[Bucket(cx, cy)]++;
                    total++;
                }
            }
            live++;
        }

        if (entries.Length < total)
        {
            entries = new Entry[Math.Max(total, entries.Length * 2)];
        }
        // The running sum turns counts into offsets: counts 2, 0, 3 give starts 0, 2, 2 and a
        // total of 5. bucketFill is then reset to the starts to act as write cursors.
        var run = 0;
        for (var b = 0; b < BucketCount; b++)
        {
            bucketStart[b] = run;
            run += bucketFill[b];
            bucketFill[b] = bucketStart[b];
        }
        bucketStart[BucketCount] = run;

        // Has to visit exactly the cells that were counted above; one extra would write into the
        // next bucket's range.
        for (var i = 0; i < live; i++)
        {
            ref var s = ref shapes[i];
            var cx0 = Cell(s.MinX * inv);
            var cx1 = Math.Min(Cell(s.MaxX * inv), cx0 + MaxCellsPerAxis - 1);
            var cy0 = Cell(s.MinY * inv);
            var cy1 = Math.Min(Cell(s.MaxY * inv), cy0 + MaxCellsPerAxis - 1);
            for (var cy = cy0; cy <= cy1; cy++)
            {
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    ref var e = ref entries[bucketFill[Bucket(cx, cy)]++];
                    e.Shape = i;
                    e.Cx = cx;
                    e.Cy = cy;
                }
            }
        }

        // Pairs within each cell.
        current.Clear();
        begins.Clear();
        var tests = 0;
        for (var b = 0; b < BucketCount; b++)
        {
            var start = bucketStart[b];
            var end = bucketStart[b + 1];
            for (var i = start; i < end - 1; i++)
            {
                ref var ei = ref entries[i];
                ref var si = ref shapes[ei.Shape];
                for (var j = i + 1; j < end; j++)
                {
                    ref var ej = ref entries[j];
                    // Different cells can hash to the same bucket, so the stored coordinates
                    // decide whether two entries really share a cell.
                    if (ej.Cx != ei.Cx || ej.Cy != ei.Cy)
                    {
                        continue;
                    }
                    ref var sj = ref shapes[ej.Shape];
                    if (!(si.Handlers || sj.Handlers) || ReferenceEquals(si.Object, sj.Object))
                    {
                        continue;
                    }
                    if (si.MaxX < sj.MinX || sj.MaxX < si.MinX || si.MaxY < sj.MinY || sj.MaxY < si.MinY)
                    {
                        continue;
                    }
                    // Count the pair only in the cell that holds the start of the overlap.
                    if (Cell(MathF.Max(si.MinX, sj.MinX) * inv) != ei.Cx || Cell(MathF.Max(si.MinY, sj.MinY) * inv) != ei.Cy)
                    {
                        continue;
                    }
                    tests++;
                    if (!Overlap(ref si, ref sj))
                    {
                        continue;
                    }
                    var a = si.Collider;
                    var bb = sj.Collider;
                    // The smaller id goes in the high half, so ids 7 and 3 give the same key in
                    // either order. The cast to uint stops a negative low id from sign-extending
                    // over the high half.
                    var key = a.Id < bb.Id ? ((long)a.Id << 32) | (uint)bb.Id : ((long)bb.Id << 32) | (uint)a.Id;
                    current.Add(key);
                    // A pair that stays in contact is in previous and is not reported again,
                    // unless one side was just enabled.
                    if (si.Fresh || sj.Fresh || !previous.Contains(key))
                    {
                        begins.Add(a.Id < bb.Id ? (a, bb) : (bb, a));
                    }
                }
            }
        }
        LastPairTests = tests;
        LastOverlaps = current.Count;

        // Marks are cleared before delivery, so a collider re-enabled by a handler keeps its new
        // mark for the next step. Dropping the references keeps the reused array from holding
        // removed objects in memory.
        for (var i = 0; i < live; i++)
        {
            shapes[i].Collider.JustEnabled = false;
            shapes[i].Collider = null!;
            shapes[i].Object = null!;
        }
        (previous, current) = (current, previous);

        // Deliver: both sides, each with the other.
        for (var i = 0; i < begins.Count; i++)
        {
            var (a, b) = begins[i];
            // Each call checks its own receiver afresh, because handlers run by the first may have
            // removed or deactivated the second object.
            Deliver(a, b);
            Deliver(b, a);
        }
        begins.Clear();
    }

    private static void Deliver(Collider self, Collider other)
    {
        var o = self.Object;
        if (o.IsRemoved || !o.ActiveInHierarchy || !o.HasContactHandlers)
        {
            return;
        }
        var comps = o.Components;
        // Goes by index and reads Count on each pass, as a handler may change the components while
        // the loop runs.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.HandlesContacts && c.Enabled && !c.Removed)
            {
                c.OnContactBegin(other);
            }
        }
    }

    private static void Describe(Collider c, ref Shape s)
    {
        var o = c.Object;
        var center = c.WorldCenter;
        var scale = o.LossyScale;
        s.Collider = c;
        s.Object = o;
        s.X = center.X;
        s.Y = center.Y;
        s.Handlers = o.HasContactHandlers;
        s.Fresh = c.JustEnabled;
        if (c is CircleCollider circle)
        {
            // A circle stays a circle under uneven scale by taking the larger axis: radius 0.5 at
            // scale (2, -3) becomes 1.5.
            var r = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            s.IsBox = false;
            s.Radius = r;
            s.MinX = s.X - r;
            s.MaxX = s.X + r;
            s.MinY = s.Y - r;
            s.MaxY = s.Y + r;
        }
        else
        {
            // Whatever is not a circle must be a box; another collider type would throw here.
            var box = (BoxCollider)c;
            var hx = box.Size.X * 0.5f * MathF.Abs(scale.X);
            var hy = box.Size.Y * 0.5f * MathF.Abs(scale.Y);
            var angle = o.Rotation;
            float sin = 0, cos = 1;
            if (angle != 0)
            {
                (sin, cos) = MathF.SinCos(angle * (MathF.PI / 180f));
            }
            s.IsBox = true;
            s.Hx = hx;
            s.Hy = hy;
            s.Cos = cos;
            s.Sin = sin;
            // Half extents of the upright rectangle around the turned box: half sizes 2 and 1 at
            // 90 degrees give ex = 1 and ey = 2.
            var ex = (MathF.Abs(cos) * hx) + (MathF.Abs(sin) * hy);
            var ey = (MathF.Abs(sin) * hx) + (MathF.Abs(cos) * hy);
            s.MinX = s.X - ex;
            s.MaxX = s.X + ex;
            s.MinY = s.Y - ey;
            s.MaxY = s.Y + ey;
        }
    }

    /// <summary>
    /// Touching does not count as overlap in any of the three cases: two circles of radius 1 with
    /// centres 2 apart compare 4 &lt; 4 and fail.
    /// </summary>
    private static bool Overlap(ref Shape a, ref Shape b)
    {
        if (!a.IsBox && !b.IsBox)
        {
            var dx = a.X - b.X;
            var dy = a.Y - b.Y;
            var r = a.Radius + b.Radius;
            return (dx * dx) + (dy * dy) < r * r;
        }
        if (a.IsBox && b.IsBox)
        {
            return BoxBox(ref a, ref b);
        }
        return a.IsBox ? CircleBox(ref b, ref a) : CircleBox(ref a, ref b);
    }

    private static bool CircleBox(ref Shape circle, ref Shape box)
    {
        var dx = circle.X - box.X;
        var dy = circle.Y - box.Y;
        // Into the box's own frame.
        var lx = (dx * box.Cos) + (dy * box.Sin);
        var ly = (-dx * box.Sin) + (dy * box.Cos);
        // The offset from the circle's centre to the nearest point of the box, zero on an axis
        // where the centre lies within it. With Hx = 1 and lx = 1.5, qx is -0.5.
        var qx = Math.Clamp(lx, -box.Hx, box.Hx) - lx;
        var qy = Math.Clamp(ly, -box.Hy, box.Hy) - ly;
        return (qx * qx) + (qy * qy) < circle.Radius * circle.Radius;
    }

    /// <summary>
    /// Separating axis test: two rectangles are apart exactly when a gap shows along an edge
    /// direction of one of them, so four axes are enough and the first gap ends the search.
    /// </summary>
    private static bool BoxBox(ref Shape a, ref Shape b)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        return Separated(a.Cos, a.Sin, ref a, ref b, dx, dy)
            || Separated(-a.Sin, a.Cos, ref a, ref b, dx, dy)
            || Separated(b.Cos, b.Sin, ref a, ref b, dx, dy)
            || Separated(-b.Sin, b.Cos, ref a, ref b, dx, dy)
            ? false
            : true;
    }

    private static bool Separated(float ax, float ay, ref Shape a, ref Shape b, float dx, float dy)
    {
        // Compares the centre distance along the axis with the sum of both half-lengths there; an
        // equal distance counts as separated.
        var dist = MathF.Abs((dx * ax) + (dy * ay));
        var ra = Project(ref a, ax, ay);
        var rb = Project(ref b, ax, ay);
        return dist >= ra + rb;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis: an unturned box with Hx = 2 and Hy = 1
    /// gives 2 on (1, 0).
    /// </summary>
    private static float Project(ref Shape s, float ax, float ay) =>
        (s.Hx * MathF.Abs((s.Cos * ax) + (s.Sin * ay))) + (s.Hy * MathF.Abs((-s.Sin * ax) + (s.Cos * ay)));

    /// <summary>
    /// Floor, not a plain cast, so -0.5 lands in cell -1; truncation would merge the cells on both
    /// sides of zero.
    /// </summary>
    private static int Cell(float v) => (int)MathF.Floor(v);

    /// <summary>
    /// The unsigned mask gives 0 to 4095 for negative cells too. A collision costs only the
    /// coordinate check in the pair loop.
    /// </summary>
    private static int Bucket(int cx, int cy) => (int)(((uint)(cx * 73856093) ^ (uint)(cy * 19349663)) & (BucketCount - 1));
}
