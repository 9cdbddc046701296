namespace Trigon.Platform;

/// <summary>
/// A world's removed copies of pooled templates (see <see cref="Template.Pooled"/>), kept for the
/// next spawns of their templates, newest first. A pool holds at most <see cref="MostKept"/>
/// copies; a copy that does not match its template's build any more is dropped, and a template
/// that mismatches is not pooled again in this world.
/// </summary>
public sealed class SpawnPools
{
    /// <summary>The most copies of one template kept: more than a busy screen has alive at once.</summary>
    public const int MostKept = 512;

    // Room for the copies of a template that a busy screen removes, so a pool does not grow in play.
    private const int FirstRoom = 64;

    private readonly Dictionary<Template, Stack<SceneObject>> pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>The templates this world has pooled so far.</summary>
    internal IEnumerable<Template> Templates => pools.Keys;
    private readonly HashSet<Template> refused = new(ReferenceEqualityComparer.Instance);

    internal SpawnPools(bool enabled) => Enabled = enabled;

    public bool Enabled { get; }

    /// <summary>Spawns that reused a kept copy.</summary>
    public long Reused { get; private set; }

    /// <summary>Spawns that built a new tree: of templates that are not pooled, or that found no copy to reuse.</summary>
    public long Built { get; private set; }

    /// <summary>Copies kept now, over every template.</summary>
    public int Kept { get; private set; }

    /// <summary>A kept copy, rebuilt as new by its template, or null when there is none.</summary>
    internal SceneObject? Take(Template template)
    {
        if (!Enabled)
        {
            return null;
        }
        if (!pools.TryGetValue(template, out var pool))
        {
            // Made with the first copy, so that keeping copies later allocates nothing.
            pool = new Stack<SceneObject>(FirstRoom);
            pools.Add(template, pool);
        }
        if (pool.Count > 0)
        {
            var used = pool.Pop();
            Kept--;
            if (template.Rebuild(used))
            {
                Reused++;
                return used;
            }
            // It no longer matches what the template builds: none of its copies will.
            refused.Add(template);
            Kept -= pool.Count;
            pool.Clear();
        }
        return null;
    }

    /// <summary>Counts a spawn that built a new tree.</summary>
    internal void NoteBuilt() => Built++;

    /// <summary>Keeps a removed tree of a pooled template for its template's next spawn.</summary>
    internal void Keep(SceneObject root)
    {
        var template = root.SpawnedFrom!;
        if (!Enabled || !root.Reusable || refused.Contains(template))
        {
            return;
        }
        if (pools.TryGetValue(template, out var pool) && pool.Count < MostKept)
        {
            pool.Push(root);
            Kept++;
        }
    }
}
