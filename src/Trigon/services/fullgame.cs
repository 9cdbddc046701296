#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>Reports the full-game achievement on its first frame once the campaign and the boss challenge are both done.</summary>
public sealed class fullgame : Component
{
    protected internal override void OnFirstFrame() => fullgameU();

    public void fullgameU()
    {
        if (structfull.boss && structfull.hist)
        {
            GameReports.Achievement(GPGSIds.achievement_full_game);
        }
    }
}
