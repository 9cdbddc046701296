namespace Trigon;

/// <summary>Draws, at set-up, whether the ship is shown with inverted colours: on or off with equal chances.</summary>
public sealed class invertmeBegin : Component
{
    /// <summary>The last draw: 1 inverted, 0 not.</summary>
    public int dec;

    public void InvertMe()
    {
        dec = Random.Range(0, 2);
        GetComponent<Renderable>()?.Material.SetInt(Material.InversionParameter, dec);
    }
}
