namespace Trigon;

/// <summary>The store menu: to the ship store or the mode store.</summary>
public sealed class shipsOrGs : Component
{
    public void ships() => World.LoadScene("shipstore");

    public void gms() => World.LoadScene("gamemodestore");
}
