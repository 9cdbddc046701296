using Trigon.Platform;

namespace Trigon.Engine.Tests;

/// <summary>
/// The slot list under the world's callback lists and the colliders: a removal leaves a hole
/// that a walk under way skips, and closing the holes keeps the order of adding and tells every
/// item where it now is, so a later removal by slot hits the right item.
/// </summary>
public sealed class SlotListTests
{
    private sealed class Item(string name)
    {
        public string Name { get; } = name;
        public int Slot = -1;
    }

    private static (SlotList<Item> List, Item[] Items) Filled(int n)
    {
        var list = new SlotList<Item>(static (x, s) => x.Slot = s);
        var items = Enumerable.Range(0, n).Select(i => new Item(((char)('a' + i)).ToString())).ToArray();
        foreach (var x in items)
        {
            list.Add(x);
        }
        return (list, items);
    }

    private static string Walk(SlotList<Item> list)
    {
        var names = "";
        for (var i = 0; i < list.Count; i++)
        {
            names += list[i]?.Name ?? ".";
        }
        return names;
    }

    [Theory]
    [InlineData(6, "", "abcdef")]
    [InlineData(6, "a", "bcdef")]
    [InlineData(6, "f", "abcde")]
    [InlineData(6, "bd", "acef")]
    [InlineData(6, "abcdef", "")]
    [InlineData(10, "acegi", "bdfhj")] // past the first growth of the array
    public void Compacting_keeps_the_order_of_adding_and_every_slot_true(int n, string removed, string left)
    {
        var (list, items) = Filled(n);
        foreach (var x in items.Where(x => removed.Contains(x.Name, StringComparison.Ordinal)))
        {
            list.Remove(x, x.Slot);
            Assert.Equal(-1, x.Slot);
        }
        Assert.Equal(n, list.Count); // the holes stay until the owner closes them
        Assert.Equal(n - removed.Length, list.Live);

        list.Compact();

        Assert.Equal(left, Walk(list));
        Assert.Equal(left.Length, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            Assert.Equal(i, list[i]!.Slot);
        }
    }

    [Fact]
    public void A_walk_under_way_sees_a_removal_as_a_hole_and_items_added_after_its_bound_wait()
    {
        var (list, items) = Filled(4);
        var seen = "";
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            if (list[i] is not { } x)
            {
                seen += ".";
                continue;
            }
            seen += x.Name;
            if (x.Name == "a")
            {
                list.Remove(items[2], items[2].Slot);
                list.Add(new Item("z"));
            }
        }

        Assert.Equal("ab.d", seen);
        list.Compact();
        Assert.Equal("abdz", Walk(list));
    }

    [Fact]
    public void A_removal_that_names_a_stale_slot_changes_nothing()
    {
        var (list, items) = Filled(3);
        var stale = items[0].Slot;
        list.Remove(items[0], stale);
        list.Compact(); // b and c move down; slot 0 now holds b

        list.Remove(items[0], stale);
        list.Remove(items[2], 7);

        Assert.Equal("bc", Walk(list));
        Assert.Equal(2, list.Live);
    }
}
