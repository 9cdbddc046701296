namespace Trigon;

/// <summary>Campaign level 5: its waves, then one coin and the next level.</summary>
public sealed class ManagerLevel5 : ScheduledDirector
{
    protected override SpawnBinding Binding => SpawnBinding.Full;

    protected override StageAction[][] Schedule => CampaignSchedules.Level5;

    protected override void End() => LevelAdvanceEnd();
}
