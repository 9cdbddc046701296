#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>Reports the unlocked game modes as achievements on its first frame (skipped while signed out).</summary>
public sealed class achieveGMs : Component
{
    protected internal override void OnFirstFrame() => achieved();

    public void achieved()
    {
        if (gmstruct.endur)
        {
            GameReports.Achievement(GPGSIds.achievement_unlock_endurance_mode);
        }
        if (gmstruct.bossch)
        {
            GameReports.Achievement(GPGSIds.achievement_unlock_bosschallenge);
        }
    }
}
