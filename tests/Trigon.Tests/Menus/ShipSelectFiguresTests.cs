/*
 * Spawns each selectable ship and counts the constantShoot components in its object tree, then
 * compares the total with the gun figure in the ship's row of the select screen. A ship whose guns
 * change without its row fails here.
 */
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Menus;

/// <summary>The ship select screen tells the truth about the ship a run starts with.</summary>
public sealed class ShipSelectFiguresTests
{
    [Theory]
    [InlineData("triangle", "triangle")]
    [InlineData("stinggray", "sgray")]
    [InlineData("vshape", "vshape")]
    [InlineData("sgraymod", "sgraymod")]
    [InlineData("vshapemod", "vshapemod")]
    public void EachShipShowsTheGunsItFliesWith(string button, string template)
    {
        using var f = new MenuFixture();
        var row = ShipSelectScene.Ships.Single(s => s.Button == button);
        // The last arm takes any other name, so a mistyped template would spawn VShapeMod.
        var ship = f.World.Spawn(template switch
        {
            "triangle" => Ships.Triangle,
            "sgray" => Ships.SGray,
            "vshape" => Ships.VShape,
            "sgraymod" => Ships.SGrayMod,
            _ => Ships.VShapeMod,
        }, default);

        Assert.Equal(Guns(ship), row.Guns);
        Assert.NotNull(ShipType.ByObjectName(row.Type)); // the figures shown come from the ship's own row
    }

    /// <summary>
    /// Walks the whole tree; an object adds at most one, so a gun with two gun children gives 3.
    /// </summary>
    private static int Guns(SceneObject o)
    {
        var n = o.GetComponent<constantShoot>() is null ? 0 : 1;
        foreach (var child in o.Children)
        {
            n += Guns(child);
        }
        return n;
    }
}
