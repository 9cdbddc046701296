namespace Trigon;

/// <summary>Campaign level 6: its waves, then one coin and the next level.</summary>
public sealed class ManagerLevel6 : ScheduledDirector
{
    protected override SpawnBinding Binding => SpawnBinding.Full;

    protected override StageAction[][] Schedule => CampaignSchedules.Level6;

    protected override void End() => LevelAdvanceEnd();
}
