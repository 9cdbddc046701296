/*
 * Polls the shared player health and level number, and lets the level choose which Save methods
 * report the score.
 */
namespace Trigon;

/// <summary>While the ship is destroyed, sends the score to the current mode's leaderboards every frame.</summary>
public sealed class generalscorepusher : Component
{
    protected internal override void OnFrame()
    {
        if (playerStruct.phealth > 0)
        {
            return;
        }
        if (levelStruct.level == 8)
        {
            SaveScoreBoss();
        }
        // A separate test, not chained to the one above: level 8 also reaches the else, so its
        // score goes to the boss and general boards, while level 10 reports to halo alone.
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
