namespace Trigon;

/// <summary>Clears the run's scores, and the daily run's choice, on its first frame.</summary>
public sealed class resetStructs : Component
{
    protected internal override void OnFirstFrame()
    {
        playerStruct.gscore = 0;
        playerStruct.halscore = 0;
        DailyRun.Clear(World); // a mode is chosen anew
    }
}
