namespace Trigon;

/// <summary>The title's start and store buttons.</summary>
public sealed class StartGame : Component
{
    public void Starter() => World.LoadScene("gamemodeSelect");

    public void Storer() => World.LoadScene("store");
}
