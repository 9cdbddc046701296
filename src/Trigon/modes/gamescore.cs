namespace Trigon;

/// <summary>The score label, "SCORE = " and the score; the boss challenge shows its clock instead and leaves the label alone.</summary>
public sealed class gamescore : Component
{
    public const int BossChallenge = 8;

    public UiLabel? sctext;

    protected internal override void OnFirstFrame()
    {
        if (levelStruct.level != BossChallenge && sctext is not null)
        {
            sctext.Enabled = true;
        }
    }

    protected internal override void OnFrame()
    {
        if (levelStruct.level != BossChallenge)
        {
            sctext?.Buffer.SetNumber("SCORE = ", playerStruct.gscore);
        }
    }
}
