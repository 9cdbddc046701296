namespace Trigon.Content;

/// <summary>Choosing a ship by its flag name, as the ship-select screen does: its flag on, the other four off.</summary>
public static class ShipChoice
{
    public static readonly string[] Names = ShipType.All.Select(t => t.Choice).ToArray();

    public static bool TryChoose(string name)
    {
        if (ShipType.ByChoice(name) is not { } type)
        {
            return false;
        }
        type.Choose();
        return true;
    }
}
