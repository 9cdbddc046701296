namespace Trigon;

/// <summary>Starts play straight away with the level index and ship choice as they are; the ship is set up from scratch.</summary>
public sealed class introScManager : Component
{
    public void gamestart()
    {
        gameOver.iscont = true;
        World.LoadScene("transparency");
    }
}
