namespace Trigon;

/// <summary>Back to the store menu.</summary>
public sealed class backtostore : Component
{
    public void storescreen() => World.LoadScene("store");
}
