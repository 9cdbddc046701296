namespace Trigon;

/// <summary>
/// The campaign's last level: its waves, then the campaign score, the achievement, the completion
/// flag, two coins and the end scene.
/// </summary>
public sealed class ManagerLEvel8 : ScheduledDirector
{
    protected override SpawnBinding Binding => SpawnBinding.Full;

    protected override StageAction[][] Schedule => CampaignSchedules.Level8;

    protected override void End() => GameFinishEnd(SaveScore, gamebeat);

    /// <summary>Reports the run's score to the campaign leaderboard (signing in first when signed out).</summary>
    public void SaveScore() => GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_generalscore);

    /// <summary>Reports the campaign as beaten (only when signed in).</summary>
    public void gamebeat() => GameReports.Achievement(GPGSIds.achievement_beat_the_game);
}
