namespace Trigon;

/// <summary>A hint that hides itself when the screen starts with every ship already unlocked.</summary>
public sealed class showunlockshipstext : Component
{
    protected internal override void OnFirstFrame()
    {
        if (shipstruct.sg && shipstruct.sgm && shipstruct.vs && shipstruct.vsm)
        {
            Object.SetActive(false);
        }
    }
}
