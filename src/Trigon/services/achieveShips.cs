/*
 * Maps four static flags of shipstruct to achievement ids and hands them to GameReports, which
 * drops a report while signed out or during a demo.
 */
#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>Reports the unlocked ships as achievements on its first frame (skipped while signed out).</summary>
public sealed class achieveShips : Component
{
    protected internal override void OnFirstFrame() => achieved();

    /// <summary>
    /// Keeps no record of what was sent, so a second call reports the set flags again.
    /// </summary>
    public void achieved()
    {
        if (shipstruct.sg)
        {
            GameReports.Achievement(GPGSIds.achievement_unlock_stingray);
        }
        if (shipstruct.vs)
        {
            GameReports.Achievement(GPGSIds.achievement_unlock_vship);
        }
        if (shipstruct.sgm)
        {
            GameReports.Achievement(GPGSIds.achievement_unlock_modified_stingray);
        }
        // Tested independently of vs: with vsm alone set, this is the one report made.
        if (shipstruct.vsm)
        {
            GameReports.Achievement(GPGSIds.achievement_unlock_modified_vship);
        }
    }
}
