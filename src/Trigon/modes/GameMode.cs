namespace Trigon;

/// <summary>The mode selection buttons: each sets the level index of its mode and goes to ship selection.</summary>
public sealed class GameMode : Component
{
    public void hist() => Launch(0);

    public void bossch() => Launch(8);

    public void endur() => Launch(9);

    /// <summary>DAILY: today's seed, and the campaign level it picks.</summary>
    public void daily()
    {
        DailyRun.Choose(World, DailyRun.DayToPlay(World));
        World.LoadScene("shipSelect");
    }

    private void Launch(int level)
    {
        DailyRun.Clear(World);
        levelStruct.level = level;
        World.LoadScene("shipSelect");
    }
}
