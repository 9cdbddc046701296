namespace Trigon;

/// <summary>Back to mode selection.</summary>
public sealed class backtogmselect : Component
{
    public void storescreen() => World.LoadScene("gamemodeSelect");
}
