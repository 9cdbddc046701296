using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// A trigger shape on an object. A contact begins when two enabled colliders on active objects
/// overlap in a physics step and did not in the previous one, or when one of them was just
/// created, enabled or activated; every enabled component of both objects then gets
/// <see cref="Component.OnContactBegin"/> with the other collider.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape relative to the object, in its own (scaled, rotated) frame.</summary>
    public Vector2 Offset;

    /// <summary>
    /// Swept: a step tests the whole path the shape's centre moved along since the last step, not
    /// only where it ends, so a shape that moves further than its own size in one step (a fast
    /// shot) still touches what lies across its path. The path starts where the object was spawned
    /// (for a root object) or where it was in the last step; one that was just enabled or
    /// activated has no path yet. Moving a swept object by hand sweeps it too.
    /// </summary>
    public bool Swept;

    internal int Id;
    internal int Slot = -1;
    internal bool JustEnabled = true;

    /// <summary>The centre in the last step (or at spawn); valid while <see cref="HasLast"/>.</summary>
    internal float LastX, LastY;
    internal bool HasLast;

    internal override void OnAttach()
    {
        Id = World.NextColliderId();
        JustEnabled = true;
        // A root object stands where it was spawned; a child is placed only after it is attached.
        HasLast = Object.Parent is null;
        if (HasLast)
        {
            var c = WorldCenter;
            LastX = c.X;
            LastY = c.Y;
        }
        World.Contacts.Add(this);
    }

    internal override void OnDetach() => World.Contacts.Remove(this);

    internal override void OnEnabledChanged(bool now)
    {
        if (now)
        {
            JustEnabled = true;
            HasLast = false; // where it went while disabled is no path
        }
    }

    internal bool IsLive => Enabled && !Removed && Object.ActiveInHierarchy;

    /// <summary>World centre of the shape.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Object.Position;
            if (Offset == Vector2.Zero)
            {
                return new Vector2(p.X, p.Y);
            }
            var s = Object.LossyScale;
            var o = SceneObject.RotateZ(new Vector3(Offset.X * s.X, Offset.Y * s.Y, 0), Object.Rotation);
            return new Vector2(p.X + o.X, p.Y + o.Y);
        }
    }
}

/// <summary>A circle of <see cref="Radius"/> world units (times the object's larger scale).</summary>
public sealed class CircleCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>A box of <see cref="Size"/> world units (times the object's scale), turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size = Vector2.One;
}
