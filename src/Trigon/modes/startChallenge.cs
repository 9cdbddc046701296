namespace Trigon;

/// <summary>The halo challenge's start control, which calls <see cref="Halo"/> and then <see cref="SelectShip"/>.</summary>
public sealed class startChallenge : Component
{
    public void Halo()
    {
        DailyRun.Clear(World);
        levelStruct.level = 10;
    }

    public void SelectShip() => World.LoadScene("shipSelect");
}
