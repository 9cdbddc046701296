namespace Trigon;

/// <summary>Campaign level 4: its waves, then one coin and the next level.</summary>
public sealed class ManagerLevel4 : ScheduledDirector
{
    protected override SpawnBinding Binding => SpawnBinding.WideCorners;

    protected override StageAction[][] Schedule => CampaignSchedules.Level4;

    protected override void End() => LevelAdvanceEnd(halfway);

    /// <summary>Reports half the campaign as done (only when signed in).</summary>
    public void halfway() => GameReports.Achievement(GPGSIds.achievement_made_it_halfway);
}
