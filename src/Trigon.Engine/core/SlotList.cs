namespace Trigon.Platform;

/// <summary>
/// A list whose items know their own slot: an item added is told its slot, a removal empties the
/// slot at once (a walk under way sees the hole and skips it), and <see cref="Compact"/> closes
/// the holes at a point of the frame that suits the owner, keeping the order items were added in
/// and telling each moved item its new slot. Nothing is allocated but the growth of the backing
/// array, which doubles as a list's does.
/// </summary>
internal sealed class SlotList<T>
    where T : class
{
    private readonly Action<T, int> reslot;
    private T?[] items = [];
    private int count;
    private int holes;

    /// <param name="reslot">Stores an item's slot in the item (-1 once it is removed).</param>
    /// <param name="capacity">Room made at once, so that a list sized for its busiest moment never grows in it.</param>
    public SlotList(Action<T, int> reslot, int capacity = 0)
    {
        this.reslot = reslot;
        items = capacity > 0 ? new T?[capacity] : [];
    }

    /// <summary>Slots in use, holes included: the bound of a walk.</summary>
    public int Count => count;

    /// <summary>Items in the list, holes left out.</summary>
    public int Live => count - holes;

    /// <summary>The item in a slot, or null for a hole.</summary>
    public T? this[int slot] => items[slot];

    public void Add(T item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, Math.Max(4, items.Length * 2));
        }
        items[count] = item;
        reslot(item, count);
        count++;
    }

    /// <summary>Empties the item's slot; an item that is not in the slot it names is left alone.</summary>
    public void Remove(T item, int slot)
    {
        if ((uint)slot >= (uint)count || !ReferenceEquals(items[slot], item))
        {
            return;
        }
        items[slot] = null;
        holes++;
        reslot(item, -1);
    }

    /// <summary>Closes the holes, keeping the order of the items.</summary>
    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var item = items[read];
            if (item is null)
            {
                continue;
            }
            if (write != read)
            {
                items[write] = item;
                reslot(item, write);
            }
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
