using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// The contact system's narrow phase: what a collider's shape is in a step (where it stands, a
/// box's extent, a swept shape's path and bounds) and the tests of a pair whose bounds touch,
/// where the shapes stand or along a swept path.
/// </summary>
internal sealed partial class ContactSystem
{
    /// <summary>
    /// Fills the shape of a circle collider (and what every shape has); returns false for a box,
    /// whose extent <see cref="DescribeBox"/> then fills in. A root object's world transform is
    /// its local one, read directly.
    /// </summary>
    private static bool Describe(Collider c, ref Shape s, int boxIndex)
    {
        var o = c.Object;
        Vector3 position;
        Vector3 scale;
        if (o.Parent is null)
        {
            position = o.LocalPosition;
            scale = o.LocalScale;
        }
        else
        {
            position = o.Position;
            scale = o.LossyScale;
        }
        var x = position.X;
        var y = position.Y;
        var offset = c.Offset;
        if (offset != Vector2.Zero)
        {
            var turned = SceneObject.RotateZ(new Vector3(offset.X * scale.X, offset.Y * scale.Y, 0), o.Rotation);
            x += turned.X;
            y += turned.Y;
        }
        s.X = x;
        s.Y = y;
        s.Id = c.Id;
        s.Owner = o.WorldSlot;
        s.Handlers = o.HasContactHandlers;
        s.Fresh = c.JustEnabled;
        c.JustEnabled = false; // read once per step; nothing runs before the pairs are found
        if (c is CircleCollider circle)
        {
            var r = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            s.Box = -1;
            s.Ex = r;
            s.Ey = r;
            return true;
        }
        s.Box = boxIndex;
        return false;
    }

    private static void DescribeBox(BoxCollider c, ref Shape s, ref Box box)
    {
        var o = c.Object;
        var scale = o.LossyScale;
        var hx = c.Size.X * 0.5f * MathF.Abs(scale.X);
        var hy = c.Size.Y * 0.5f * MathF.Abs(scale.Y);
        var angle = o.Rotation;
        float sin = 0, cos = 1;
        if (angle != 0)
        {
            (sin, cos) = DetMath.SinCos(angle * (MathF.PI / 180f));
        }
        box.Hx = hx;
        box.Hy = hy;
        box.Cos = cos;
        box.Sin = sin;
        var ex = (MathF.Abs(cos) * hx) + (MathF.Abs(sin) * hy);
        var ey = (MathF.Abs(sin) * hx) + (MathF.Abs(cos) * hy);
        s.Ex = ex;
        s.Ey = ey;
    }

    /// <summary>A swept collider's move since the last step, and where it is now for the next.</summary>
    private static void Path(Collider c, ref Shape s, ref Sweep w)
    {
        w.Dx = c.HasLast ? s.X - c.LastX : 0;
        w.Dy = c.HasLast ? s.Y - c.LastY : 0;
        c.LastX = s.X;
        c.LastY = s.Y;
        c.HasLast = true;
    }

    /// <summary>The bounds a shape covers in this step: where it is, or for a swept one its whole path.</summary>
    private void Bounds(ref Shape s, out float x, out float y, out float ex, out float ey)
    {
        x = s.X;
        y = s.Y;
        ex = s.Ex;
        ey = s.Ey;
        if (s.Sweep >= 0)
        {
            ref var w = ref sweeps[s.Sweep];
            x -= w.Dx * 0.5f;
            y -= w.Dy * 0.5f;
            ex += MathF.Abs(w.Dx) * 0.5f;
            ey += MathF.Abs(w.Dy) * 0.5f;
        }
    }

    /// <summary>Half the shape's thickness: a circle's radius, a box's smaller half side.</summary>
    private float Inner(ref Shape s) => s.Box < 0 ? s.Ex : MathF.Min(boxes[s.Box].Hx, boxes[s.Box].Hy);

    /// <summary>
    /// A pair with a swept shape: <paramref name="a"/> is walked back along its path relative to
    /// <paramref name="b"/> (both moves count when both are swept). Only the stretch of the path
    /// on which their bounds overlap can touch; the shapes are tested at evenly spaced points of
    /// it, at most the thinner shape's half thickness apart, however long the path.
    /// </summary>
    private bool SweptOverlap(ref Shape a, ref Shape b)
    {
        var rx = a.Sweep >= 0 ? sweeps[a.Sweep].Dx : 0;
        var ry = a.Sweep >= 0 ? sweeps[a.Sweep].Dy : 0;
        if (b.Sweep >= 0)
        {
            rx -= sweeps[b.Sweep].Dx;
            ry -= sweeps[b.Sweep].Dy;
        }
        // u = 0 is where a stands now, u = 1 where it stood at the last step (relative to b).
        float from = 0, to = 1;
        if (!Slab(a.X - b.X, rx, a.Ex + b.Ex, ref from, ref to) || !Slab(a.Y - b.Y, ry, a.Ey + b.Ey, ref from, ref to))
        {
            return false;
        }
        var span = (to - from) * MathF.Sqrt((rx * rx) + (ry * ry));
        var spacing = MathF.Max(MathF.Min(Inner(ref a), Inner(ref b)), MinSweepSpacing);
        var points = (int)MathF.Min(MathF.Ceiling(span / spacing), MaxSweepPoints);
        var at = a;
        for (var k = 0; k <= points; k++)
        {
            var u = points == 0 ? from : from + ((to - from) * k / points);
            at.X = a.X - (rx * u);
            at.Y = a.Y - (ry * u);
            if (Overlap(ref at, ref b))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Narrows [<paramref name="from"/>, <paramref name="to"/>] to the u for which
    /// |<paramref name="gap"/> - u * <paramref name="move"/>| is within <paramref name="reach"/>
    /// on one axis; false when nothing is left.
    /// </summary>
    private static bool Slab(float gap, float move, float reach, ref float from, ref float to)
    {
        if (move == 0)
        {
            return MathF.Abs(gap) <= reach;
        }
        var u0 = (gap - reach) / move;
        var u1 = (gap + reach) / move;
        if (u0 > u1)
        {
            (u0, u1) = (u1, u0);
        }
        from = MathF.Max(from, u0);
        to = MathF.Min(to, u1);
        return from <= to;
    }

    private static bool CircleCircle(ref Entry a, ref Entry b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        var r = a.Ex + b.Ex;
        return (dx * dx) + (dy * dy) < r * r;
    }

    /// <summary>The shapes where they stand (the bounds test passed).</summary>
    private bool Overlap(ref Shape a, ref Shape b)
    {
        if (a.Box < 0 && b.Box < 0)
        {
            var dx = a.X - b.X;
            var dy = a.Y - b.Y;
            var r = a.Ex + b.Ex;
            return (dx * dx) + (dy * dy) < r * r;
        }
        if (a.Box >= 0 && b.Box >= 0)
        {
            return BoxBox(ref a, ref boxes[a.Box], ref b, ref boxes[b.Box]);
        }
        return a.Box >= 0 ? CircleBox(ref b, ref a, ref boxes[a.Box]) : CircleBox(ref a, ref b, ref boxes[b.Box]);
    }

    private static bool CircleBox(ref Shape circle, ref Shape at, ref Box box)
    {
        var dx = circle.X - at.X;
        var dy = circle.Y - at.Y;
        // Into the box's own frame.
        var lx = (dx * box.Cos) + (dy * box.Sin);
        var ly = (-dx * box.Sin) + (dy * box.Cos);
        var qx = Math.Clamp(lx, -box.Hx, box.Hx) - lx;
        var qy = Math.Clamp(ly, -box.Hy, box.Hy) - ly;
        return (qx * qx) + (qy * qy) < circle.Ex * circle.Ex;
    }

    private static bool BoxBox(ref Shape sa, ref Box a, ref Shape sb, ref Box b)
    {
        var dx = sb.X - sa.X;
        var dy = sb.Y - sa.Y;
        return !(Separated(a.Cos, a.Sin, ref a, ref b, dx, dy)
            || Separated(-a.Sin, a.Cos, ref a, ref b, dx, dy)
            || Separated(b.Cos, b.Sin, ref a, ref b, dx, dy)
            || Separated(-b.Sin, b.Cos, ref a, ref b, dx, dy));
    }

    private static bool Separated(float ax, float ay, ref Box a, ref Box b, float dx, float dy)
    {
        var dist = MathF.Abs((dx * ax) + (dy * ay));
        var ra = Project(ref a, ax, ay);
        var rb = Project(ref b, ax, ay);
        return dist >= ra + rb;
    }

    private static float Project(ref Box s, float ax, float ay) =>
        (s.Hx * MathF.Abs((s.Cos * ax) + (s.Sin * ay))) + (s.Hy * MathF.Abs((-s.Sin * ax) + (s.Cos * ay)));
}
