namespace Trigon;

/// <summary>Campaign level 7: its waves, then one coin and the last level.</summary>
public sealed class ManagerLEvel7 : ScheduledDirector
{
    protected override SpawnBinding Binding => SpawnBinding.Full;

    protected override StageAction[][] Schedule => CampaignSchedules.Level7;

    protected override void End() => LevelAdvanceEnd();
}
