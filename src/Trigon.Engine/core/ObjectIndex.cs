namespace Trigon.Platform;

/// <summary>
/// The lookup indexes of a world: active objects by name and by tag. Kept up to date as
/// objects are attached, renamed, retagged, activated and removed, so no lookup scans the scene.
/// Removal swaps the last entry into the gap: the order inside one name or tag is arbitrary
/// (but deterministic).
/// </summary>
internal sealed class ObjectIndex
{
    // Each name's and tag's list starts with room for a crowd of its objects: copies of several
    // templates share a name or a tag, so a list can reach a new size in a frame that reuses
    // kept copies and builds none.
    private const int ListRoom = 64;

    // Every name seen stays a key. Sized for all the names the game's scenes and templates use, so
    // the first sighting of a name in the middle of a level (a new kind of decoration) does not
    // grow the table in a frame of play.
    private readonly Dictionary<string, List<SceneObject>> byName = new(2048, StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> byTag = new(64, StringComparer.Ordinal);

    public void Add(SceneObject o)
    {
        o.NameSlot = Insert(byName, o.Name, o);
        if (o.Tag.Length > 0)
        {
            o.TagSlot = Insert(byTag, o.Tag, o);
        }
    }

    public void Remove(SceneObject o)
    {
        if (o.NameSlot >= 0)
        {
            Delete(byName, o.Name, o, o.NameSlot, isTag: false);
            o.NameSlot = -1;
        }
        if (o.TagSlot >= 0)
        {
            Delete(byTag, o.Tag, o, o.TagSlot, isTag: true);
            o.TagSlot = -1;
        }
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (o.NameSlot < 0)
        {
            return;
        }
        Delete(byName, oldName, o, o.NameSlot, isTag: false);
        o.NameSlot = Insert(byName, newName, o);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (o.NameSlot < 0)
        {
            return; // not indexed (inactive or detached)
        }
        if (o.TagSlot >= 0)
        {
            Delete(byTag, oldTag, o, o.TagSlot, isTag: true);
            o.TagSlot = -1;
        }
        if (newTag.Length > 0)
        {
            o.TagSlot = Insert(byTag, newTag, o);
        }
    }

    public SceneObject? FindByName(string name) =>
        byName.TryGetValue(name, out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>
    /// The list behind a tag, made on the first ask so that a view taken before any object carries
    /// the tag still sees the ones that come later.
    /// </summary>
    public List<SceneObject> ByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list))
        {
            list = new List<SceneObject>(ListRoom);
            byTag[tag] = list;
        }
        return list;
    }

    public IEnumerable<KeyValuePair<string, List<SceneObject>>> Tags => byTag;

    private static int Insert(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<SceneObject>(ListRoom);
            map[key] = list;
        }
        list.Add(o);
        return list.Count - 1;
    }

    private static void Delete(Dictionary<string, List<SceneObject>> map, string key, SceneObject o, int slot, bool isTag)
    {
        var list = map[key];
        var last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            if (isTag)
            {
                moved.TagSlot = slot;
            }
            else
            {
                moved.NameSlot = slot;
            }
        }
        list.RemoveAt(last);
        _ = o;
    }
}

/// <summary>
/// A live view of the active objects with one tag. It is not a copy: objects spawned later in the
/// frame appear in it, and it costs nothing to take. Removals take effect at the end of the frame.
/// </summary>
public readonly struct TagView
{
    private readonly List<SceneObject> list;

    internal TagView(List<SceneObject> list) => this.list = list;

    public int Count => list.Count;

    public int Length => list.Count;

    public SceneObject this[int index] => list[index];

    public Enumerator GetEnumerator() => new(list);

    public struct Enumerator
    {
        private readonly List<SceneObject> list;
        private int index;

        internal Enumerator(List<SceneObject> list)
        {
            this.list = list;
            index = -1;
        }

        public readonly SceneObject Current => list[index];

        public bool MoveNext() => ++index < list.Count;
    }
}
