#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>
/// Reports the full-game achievement on its first frame once both completion flags are set: the
/// boss challenge won, and the campaign or the halo challenge finished (either finish sets
/// <see cref="structfull.hist"/>, and stored progress keeps that one flag for both).
/// </summary>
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
