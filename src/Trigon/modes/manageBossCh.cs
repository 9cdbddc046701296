namespace Trigon;

/// <summary>Shows the boss challenge's clock ("TIME = " and whole seconds) and reports it when the challenge is won.</summary>
public sealed class manageBossCh : Component
{
    /// <summary>The clock label, set in the template.</summary>
    public UiLabel? sctext;

    public ManagerLevel9? m09;

    protected internal override void OnCreate()
    {
        m09 = GetComponent<ManagerLevel9>();
        sctext ??= GetComponentInChildren<UiLabel>(includeInactive: true);
    }

    protected internal override void OnFrame() => checkH();

    /// <summary>The clock truncated toward zero to whole seconds.</summary>
    public long Seconds => m09 is null ? 0 : (long)m09.timerend;

    public void checkH() => sctext?.Buffer.SetNumber("TIME = ", Seconds);

    public void SaveScore() => GameReports.Score(Seconds, GPGSIds.leaderboard_bosschallengetime);

    public void SaveScoreBC() => GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_bosschallengescore);
}
