/*
 * Checks the ship table against everything that is looked up through it: the template array, the
 * choice flags on shipChooser and the store items. The flags are reached by reflection from the
 * names in ShipChoice.Names, so a name without a public static field of that name fails the test.
 * Flags and unlocks are static state, so the constructor and Dispose reset the records around each
 * test.
 */
using Trigon.Content;

namespace Trigon.Tests.Player;

/// <summary>
/// The one ship table holds together: every type has its own template slot, select place, names
/// and flags, so a row added or edited cannot take over another ship's template, tile or unlock.
/// </summary>
public sealed class ShipTableTests : IDisposable
{
    public ShipTableTests() => GameRecords.ResetForTests();

    public void Dispose() => GameRecords.ResetForTests();

    [Fact]
    public void Indexes_places_and_names_are_each_one_per_type()
    {
        var all = ShipType.All;
        var order = Enumerable.Range(0, all.Length);

        // Sorted values equal to 0, 1, 2 and so on rule out a duplicate, a gap and an index past
        // the end in one comparison.
        Assert.Equal(order, all.Select(t => t.TemplateIndex).Order());
        Assert.Equal(order, all.Select(t => t.Shelf).Order());
        foreach (var names in new[] { all.Select(t => t.Choice), all.Select(t => t.ObjectName), all.Select(t => t.SelectButton), all.Select(t => t.Title) })
        {
            Assert.Equal(all.Length, names.Distinct().Count());
        }
        Assert.Equal(all.Select(t => t.Choice + "Ship"), all.Select(t => Ships.All[t.TemplateIndex]!.Name));
    }

    [Theory]
    [InlineData("triangle")]
    [InlineData("vshape")]
    [InlineData("sgray")]
    [InlineData("vshapemod")]
    [InlineData("sgraymod")]
    public void Choosing_a_type_sets_its_own_flag_alone(string choice)
    {
        // Raising all the flags first makes TryChoose prove that it clears the others, not only
        // that it sets its own.
        foreach (var other in ShipChoice.Names)
        {
            typeof(shipChooser).GetField(other)!.SetValue(null, true);
        }

        Assert.True(ShipChoice.TryChoose(choice));

        var set = ShipChoice.Names.Where(n => (bool)typeof(shipChooser).GetField(n)!.GetValue(null)!);
        Assert.Equal([choice], set);
        Assert.Equal(choice, ShipType.All.Single(t => t.Chosen()).Choice);
    }

    [Fact]
    public void Each_store_item_unlocks_the_ship_whose_select_button_it_names()
    {
        // Unlocks add up because nothing resets between passes, so pass i ends with i + 1 ships
        // unlocked.
        for (var i = 0; i < StoreItems.Ships.Length; i++)
        {
            var item = StoreItems.Ships[i];
            var ship = ShipType.All.Single(t => t.SelectButton == item.SelectButton);
            Assert.Same(ship, ShipType.ForSale[i]);
            Assert.False(item.IsUnlocked());

            item.Unlock();

            Assert.True(ship.Lock!.Unlocked());
            Assert.Equal(i + 1, ShipType.ForSale.Count(t => t.Lock!.Unlocked())); // no other ship came with it
        }
        Assert.Null(ShipType.Triangle.Lock);
    }
}
