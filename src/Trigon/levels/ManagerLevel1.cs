namespace Trigon;

/// <summary>Campaign level 1: its waves, then one coin and the next level.</summary>
public sealed class ManagerLevel1 : ScheduledDirector
{
    protected override SpawnBinding Binding => SpawnBinding.Base;

    protected override StageAction[][] Schedule => CampaignSchedules.Level1;

    protected override void End() => LevelAdvanceEnd(beatone);

    /// <summary>Reports the first level as beaten (only when signed in).</summary>
    public void beatone() => GameReports.Achievement(GPGSIds.achievement_beat_one_level);
}
