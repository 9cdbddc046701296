namespace Trigon;

/// <summary>The mode selection buttons: each sets the level index of its mode and goes to ship selection.</summary>
public sealed class GameMode : Component
{
    public void hist() => Launch(0);

    public void bossch() => Launch(8);

    public void endur() => Launch(9);

    private void Launch(int level)
    {
        levelStruct.level = level;
        World.LoadScene("shipSelect");
    }
}
