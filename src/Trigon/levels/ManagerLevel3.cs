namespace Trigon;

/// <summary>Campaign level 3: its waves, then one coin and the next level.</summary>
public sealed class ManagerLevel3 : ScheduledDirector
{
    protected override SpawnBinding Binding => SpawnBinding.Wide;

    protected override StageAction[][] Schedule => CampaignSchedules.Level3;

    protected override void End() => LevelAdvanceEnd();
}
