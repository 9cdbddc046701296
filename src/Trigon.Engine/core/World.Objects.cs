using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// The world's objects coming and going: spawning a template (register the whole tree, then its
/// creation callbacks, depth first), attaching components, and removal at the end of the frame,
/// with its children, on time or after a delay.
/// </summary>
public sealed partial class World
{
    // ---- spawning -----------------------------------------------------------------------------

    /// <summary>
    /// Builds a fresh copy of the template at the position and rotation (degrees about z) and runs
    /// the creation callbacks of the whole new tree, depth first, before returning it.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, float rotation = 0, SceneObject? parent = null)
    {
        var o = template.Pooled ? Pools.Take(template) : null;
        if (o is null)
        {
            Pools.NoteBuilt();
            o = template.Build();
        }
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        if (parent is not null)
        {
            parent.AddChild(o); // attaches and creates
            o.Position = position;
            o.Rotation = rotation;
            return o;
        }
        Attach(o);
        return o;
    }

    /// <summary>Attaches a detached tree (registers it, then runs its creation callbacks).</summary>
    internal void Attach(SceneObject root)
    {
        Register(root, root.Parent?.ActiveInHierarchy ?? true);
        CreateTree(root);
    }

    private void Register(SceneObject o, bool parentActive)
    {
        o.World = this;
        o.Serial = NextSequence();
        o.WorldSlot = objects.Count;
        objects.Add(o);
        // The object's own active flag was set while detached; work out the hierarchy state.
        var active = parentActive && o.ActiveSelf;
        SetHierarchyActive(o, active);
        if (active)
        {
            Index.Add(o);
        }
        foreach (var c in o.ComponentList)
        {
            AttachComponent(c);
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            Register(o.GetChild(i), active);
        }
    }

    private static void SetHierarchyActive(SceneObject o, bool active) => o.ActiveInHierarchy = active;

    internal void AttachComponent(Component c)
    {
        var hooks = c.HookSet;
        if ((hooks & Component.Hooks.Frame) != 0)
        {
            frameList.Add(c);
        }
        if ((hooks & Component.Hooks.Step) != 0)
        {
            stepList.Add(c);
        }
        if ((hooks & Component.Hooks.Gui) != 0)
        {
            guiList.Add(c);
        }
        (deferFirstFrames ? pendingFirstNext : pendingFirst).Add(c);
        c.OnAttach();
    }

    private void CreateTree(SceneObject root)
    {
        // Creation callbacks may spawn more: each nesting depth has its own list, kept for reuse.
        var depth = createDepth++;
        if (depth == createBatches.Count)
        {
            createBatches.Add(new List<SceneObject>(FrameRoom));
        }
        var batch = createBatches[depth];
        Collect(root, batch);
        try
        {
            for (var b = 0; b < batch.Count; b++)
            {
                var o = batch[b];
                if (o.IsRemoved)
                {
                    continue;
                }
                var comps = o.ComponentList;
                for (var i = 0; i < comps.Count; i++)
                {
                    RunCreate(comps[i]);
                }
            }
        }
        finally
        {
            batch.Clear();
            createDepth--;
        }
    }

    internal void RunCreate(Component c)
    {
        if (c.Created || c.Removed)
        {
            return;
        }
        c.Created = true;
        c.OnCreate();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (var i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i), into);
        }
    }

    // ---- removal ------------------------------------------------------------------------------

    /// <summary>
    /// Removes the object (and its children) at the end of this frame, or at the end of the first
    /// frame by which <paramref name="delay"/> seconds of game time have passed. Asking again
    /// changes nothing, unless the new request is due earlier.
    /// </summary>
    public void Destroy(SceneObject? o, float delay = 0)
    {
        if (o is null || o.IsRemoved || o.World != this)
        {
            return;
        }
        var remaining = Math.Max(0.0, delay);
        if (o.RemovalPending)
        {
            if (remaining >= o.RemoveRemaining)
            {
                return;
            }
        }
        else
        {
            pendingRemovals.Add(o);
        }
        o.RemoveRemaining = remaining;
        o.RemoveRequestFrame = Time.Frame;
    }

    private void ProcessRemovals()
    {
        if (pendingRemovals.Count == 0)
        {
            return;
        }
        var frame = Time.Frame;
        var dt = Time.DeltaTime;
        removalScratch.Clear();
        for (var i = pendingRemovals.Count - 1; i >= 0; i--)
        {
            var o = pendingRemovals[i];
            if (o.IsRemoved)
            {
                pendingRemovals.RemoveAt(i);
                continue;
            }
            if (o.RemoveRequestFrame != frame)
            {
                o.RemoveRemaining -= dt;
            }
            if (o.RemoveRemaining <= Tolerance)
            {
                removalScratch.Add(o);
                pendingRemovals[i] = pendingRemovals[^1];
                pendingRemovals.RemoveAt(pendingRemovals.Count - 1);
            }
        }
        foreach (var o in removalScratch)
        {
            if (!o.IsRemoved)
            {
                RemoveTree(o);
            }
        }
        removalScratch.Clear();
    }

    private void RemoveTree(SceneObject o)
    {
        o.DetachFromParent();
        RemoveRecursive(o);
        if (o.SpawnedFrom is not null)
        {
            Pools.Keep(o);
        }
    }

    private void RemoveRecursive(SceneObject o)
    {
        for (var i = o.ChildCount - 1; i >= 0; i--)
        {
            RemoveRecursive(o.GetChild(i));
        }
        foreach (var c in o.ComponentList)
        {
            if (c.Removed)
            {
                continue;
            }
            c.Removed = true;
            c.OnRemove();
            c.OnDetach();
            frameList.Remove(c, c.FrameSlot);
            stepList.Remove(c, c.StepSlot);
            guiList.Remove(c, c.GuiSlot);
        }
        Index.Remove(o);
        var slot = o.WorldSlot;
        var last = objects.Count - 1;
        if (slot != last)
        {
            objects[slot] = objects[last];
            objects[slot].WorldSlot = slot;
        }
        objects.RemoveAt(last);
        o.WorldSlot = -1;
        o.IsRemoved = true;
        o.RemoveRemaining = double.PositiveInfinity;
    }

    private void CompactLists()
    {
        frameList.Compact();
        stepList.Compact();
        guiList.Compact();
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (o.IsRemoved)
        {
            return;
        }
        if (active)
        {
            Index.Add(o);
        }
        else
        {
            Index.Remove(o);
        }
        Contacts.OnActiveChanged(o, active);
    }
}
