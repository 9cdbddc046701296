namespace Trigon.Content;

/// <summary>Choosing a ship by its flag name, as the ship-select screen does: its flag on, the other four off.</summary>
public static class ShipChoice
{
    public static readonly string[] Names = { "triangle", "vshape", "sgray", "vshapemod", "sgraymod" };

    public static bool TryChoose(string name)
    {
        if (Array.IndexOf(Names, name) < 0)
        {
            return false;
        }
        shipChooser.triangle = name == "triangle";
        shipChooser.vshape = name == "vshape";
        shipChooser.sgray = name == "sgray";
        shipChooser.vshapemod = name == "vshapemod";
        shipChooser.sgraymod = name == "sgraymod";
        return true;
    }
}
