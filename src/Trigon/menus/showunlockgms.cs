namespace Trigon;

/// <summary>A hint that hides itself when the screen starts with both extra modes already unlocked.</summary>
public sealed class showunlockgms : Component
{
    protected internal override void OnFirstFrame()
    {
        if (gmstruct.endur && gmstruct.bossch)
        {
            Object.SetActive(false);
        }
    }
}
