namespace Trigon;

/// <summary>
/// While the ship is destroyed, sends the score to the current mode's leaderboards every frame;
/// a run left from the pause sends the score it had there once (<see cref="Report"/>).
/// </summary>
public sealed class generalscorepusher : Component
{
    protected internal override void OnFrame()
    {
        if (playerStruct.phealth > 0)
        {
            return;
        }
        Report();
    }

    /// <summary>The score as it stands, to the boards of the mode being played.</summary>
    public void Report()
    {
        if (levelStruct.level == 8)
        {
            SaveScoreBoss();
        }
        if (levelStruct.level == 10)
        {
            SaveScoreHalo();
        }
        else
        {
            SaveScore();
        }
    }

    public void SaveScore() => GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_generalscore);

    public void SaveScoreHalo() => GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_haloscore);

    public void SaveScoreBoss() => GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_bosschallengescore);
}
