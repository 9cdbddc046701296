namespace Trigon;

/// <summary>Endurance's end-of-run report: every frame after the last life, the score goes to the endurance leaderboard.</summary>
public sealed class manageEnduranceSc : Component
{
    /// <summary>A label of the template; switched off at creation and never shown.</summary>
    public UiLabel? sctext;

    public ManagerLevel10? ml10;

    protected internal override void OnCreate()
    {
        ml10 = GetComponent<ManagerLevel10>();
        sctext ??= GetComponentInChildren<UiLabel>(includeInactive: true);
        if (sctext is not null)
        {
            sctext.Enabled = false;
        }
    }

    protected internal override void OnFrame() => checkH();

    public void checkH()
    {
        if (playerStruct.phealth <= 0 && playerStruct.lives <= 0)
        {
            SaveScore();
        }
    }

    public void SaveScore() => GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_endurancetime);
}
