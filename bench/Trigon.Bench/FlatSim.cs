/*
 * Steps a fixed set of circles through the field and counts overlapping pairs with a uniform grid,
 * holding all state in flat arrays. The constructor copies the seeds and sizes the grid once; Run
 * then turns frames into physics steps, each a Move followed by a Collide, and adds one sum of
 * positions per frame. Collide rebuilds the grid at each step, using Cover to find the cells of a
 * body. Bodies, accumulator and checksum carry over between calls to Run, so consecutive runs
 * continue one simulation.
 */
using Trigon.Platform;

namespace Trigon.Bench;

/// <summary>
/// The baseline: the same bodies as plain structs in one array, the same motion rule, the same
/// frame-to-step schedule, the same per-frame sum of positions, and the same grid test (bin every
/// body into each cell its bounds cover with a counting sort, test pairs within a cell, count a
/// pair only in the cell where the overlap of their bounds starts, circle overlap). It is what the
/// work costs with nothing in the way: no objects, no virtual calls, no contact bookkeeping.
/// </summary>
internal sealed class FlatSim
{
    /// <summary>
    /// Lets a step run when rounding has left the accumulator a hair short of a full step; without
    /// it that step would slip to the next frame.
    /// </summary>
    private const double Tolerance = 1e-6;

    private readonly Body[] bodies;
    private readonly float inv;
    private readonly int cellX0;
    private readonly int cellY0;
    private readonly int width;
    private readonly int height;
    /// <summary>
    /// Has one slot more than there are cells, so the entries of cell c run from cellStart[c] up to
    /// cellStart[c + 1] even for the last cell.
    /// </summary>
    private readonly int[] cellStart;
    /// <summary>
    /// Plays two parts in Collide: first the number of bodies per cell, then the next free position
    /// in entries for each cell.
    /// </summary>
    private readonly int[] cellFill;
    private int[] entries;
    private double accumulator;

    private struct Body
    {
        public float X, Y, Vx, Vy, R;
        public bool Handler;
    }

    /// <summary>
    /// The accumulator has to be the engine's at the moment the seeds were taken, or the first step
    /// would fall in a different frame.
    /// </summary>
    public FlatSim(BodySeed[] seeds, float cellSize, double accumulator)
    {
        bodies = new Body[seeds.Length];
        var maxR = 0f;
        for (var i = 0; i < seeds.Length; i++)
        {
            var s = seeds[i];
            bodies[i] = new Body { X = s.X, Y = s.Y, Vx = s.Vx, Vy = s.Vy, R = s.Radius, Handler = s.Handler };
            maxR = MathF.Max(maxR, s.Radius);
        }
        inv = 1f / cellSize;
        // The grid covers the field widened by the largest radius, since a body at the wall
        // reaches past it. With cell size 0.5 and largest radius 0.1, x runs from Cell(-12.2) =
        // -13 to Cell(12.2) = 12, so the width is 26.
        cellX0 = Cell((-Field.HalfWidth - maxR) * inv);
        cellY0 = Cell((-Field.HalfHeight - maxR) * inv);
        width = Cell((Field.HalfWidth + maxR) * inv) - cellX0 + 1;
        height = Cell((Field.HalfHeight + maxR) * inv) - cellY0 + 1;
        cellStart = new int[(width * height) + 1];
        cellFill = new int[width * height];
        // A circle no wider than a cell touches at most 2 x 2 cells, so four entries a body
        // suffice then; Collide grows the array for larger ones.
        entries = new int[seeds.Length * 4];
        this.accumulator = accumulator;
    }

    /// <summary>The per-frame sums of positions since the last <see cref="ResetChecksum"/>.</summary>
    public double Checksum { get; private set; }

    public void ResetChecksum() => Checksum = 0;

    /// <summary>Runs frames on the engine's schedule; returns the overlapping pairs summed over the steps.</summary>
    public long Run(int frames)
    {
        var overlaps = 0L;
        for (var f = 0; f < frames; f++)
        {
            accumulator += GameClock.FrameLength;
            var steps = 0;
            // Time left over when the step limit is reached stays in the accumulator for later
            // frames.
            while (accumulator >= GameClock.StepLength - Tolerance && steps < GameClock.MaxStepsPerFrame)
            {
                accumulator -= GameClock.StepLength;
                steps++;
                Move();
                overlaps += Collide();
            }
            var sum = 0.0;
            for (var i = 0; i < bodies.Length; i++)
            {
                sum += bodies[i].X + bodies[i].Y;
            }
            Checksum += sum;
        }
        return overlaps;
    }

    private void Move()
    {
        var b = bodies;
        for (var i = 0; i < b.Length; i++)
        {
            ref var body = ref b[i];
            Field.Move(ref body.X, ref body.Vx, Field.HalfWidth);
            Field.Move(ref body.Y, ref body.Vy, Field.HalfHeight);
        }
    }

    private int Collide()
    {
        var b = bodies;
        Array.Clear(cellFill);
        var total = 0;
        for (var i = 0; i < b.Length; i++)
        {
            ref var body = ref b[i];
            var (x0, x1, y0, y1) = Cover(ref body);
            for (var cy = y0; cy <= y1; cy++)
            {
                for (var cx = x0; cx <= x1; cx++)
                {
                    cellFill[cx + (cy * width)]++;
                }
            }
            total += (x1 - x0 + 1) * (y1 - y0 + 1);
        }
        if (entries.Length < total)
        {
            entries = new int[total * 2];
        }
        var run = 0;
        // A running sum turns counts into start positions: counts 2, 0, 3 give starts 0, 2, 2 and
        // a final end of 5.
        for (var c = 0; c < cellFill.Length; c++)
        {
            cellStart[c] = run;
            run += cellFill[c];
            cellFill[c] = cellStart[c];
        }
        cellStart[^1] = run;
        for (var i = 0; i < b.Length; i++)
        {
            ref var body = ref b[i];
            var (x0, x1, y0, y1) = Cover(ref body);
            for (var cy = y0; cy <= y1; cy++)
            {
                for (var cx = x0; cx <= x1; cx++)
                {
                    entries[cellFill[cx + (cy * width)]++] = i;
                }
            }
        }

        var overlaps = 0;
        for (var c = 0; c < cellFill.Length; c++)
        {
            var start = cellStart[c];
            var end = cellStart[c + 1];
            if (end - start < 2)
            {
                continue;
            }
            var cx = (c % width) + cellX0;
            var cy = (c / width) + cellY0;
            for (var i = start; i < end - 1; i++)
            {
                ref var p = ref b[entries[i]];
                for (var j = i + 1; j < end; j++)
                {
                    ref var q = ref b[entries[j]];
                    // A pair counts only if at least one of its bodies listens for contacts.
                    if (!(p.Handler || q.Handler))
                    {
                        continue;
                    }
                    if (p.X + p.R < q.X - q.R || q.X + q.R < p.X - p.R || p.Y + p.R < q.Y - q.R || q.Y + q.R < p.Y - p.R)
                    {
                        continue;
                    }
                    // Bodies can share several cells, so the pair counts only in the cell holding
                    // the larger left edge and the larger lower edge. With cell size 1 and x
                    // bounds 0.2 to 1.4 and 0.8 to 1.6, both lie in cells 0 and 1, but 0.8 picks
                    // cell 0.
                    if (Cell(MathF.Max(p.X - p.R, q.X - q.R) * inv) != cx || Cell(MathF.Max(p.Y - p.R, q.Y - q.R) * inv) != cy)
                    {
                        continue;
                    }
                    var dx = p.X - q.X;
                    var dy = p.Y - q.Y;
                    var r = p.R + q.R;
                    // Circles that merely touch do not overlap; comparing squares avoids a square
                    // root.
                    if ((dx * dx) + (dy * dy) < r * r)
                    {
                        overlaps++;
                    }
                }
            }
        }
        return overlaps;
    }

    private (int X0, int X1, int Y0, int Y1) Cover(ref Body body)
    {
        var x0 = Math.Max(Cell((body.X - body.R) * inv) - cellX0, 0);
        var x1 = Math.Min(Cell((body.X + body.R) * inv) - cellX0, width - 1);
        var y0 = Math.Max(Cell((body.Y - body.R) * inv) - cellY0, 0);
        var y1 = Math.Min(Cell((body.Y + body.R) * inv) - cellY0, height - 1);
        return (x0, x1, y0, y1);
    }

    /// <summary>
    /// Floor is needed because a plain cast rounds towards zero: -0.5 must give cell -1, not 0.
    /// </summary>
    private static int Cell(float v) => (int)MathF.Floor(v);
}
