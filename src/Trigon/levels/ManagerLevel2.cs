namespace Trigon;

/// <summary>Campaign level 2: its waves, then one coin and the next level.</summary>
public sealed class ManagerLevel2 : ScheduledDirector
{
    protected override SpawnBinding Binding => SpawnBinding.Wide;

    protected override StageAction[][] Schedule => CampaignSchedules.Level2;

    protected override void End() => LevelAdvanceEnd();
}
