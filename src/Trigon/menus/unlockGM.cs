namespace Trigon;

/// <summary>The mode store's unlock button: buys the mode whose dialog is open (<see cref="whichGameMode.wgm"/>).</summary>
public sealed class unlockGM : Component
{
    /// <summary>The not-enough-coins notice.</summary>
    public Template? nenough;

    public Vector3 nepos = new(-3f, 3.7f, 0f);

    public whichGameMode? guide;
    public unlockedGMs? shown;
    public Canvas? dialog;

    protected internal override void OnCreate()
    {
        guide = Find("GMbuyerguide")?.GetComponent<whichGameMode>();
        shown = Find("unlockedGMs")?.GetComponent<unlockedGMs>();
        dialog = Find("buyorunlockcanvas")?.GetComponent<Canvas>();
    }

    public void BuyShip()
    {
        if (guide is null)
        {
            Log.Warning("the mode store has no \"GMbuyerguide\"");
            return;
        }
        switch (StoreItems.TryBuy(StoreItems.Modes, guide.wgm))
        {
            case null:
                shownenough();
                break;
            case true:
                shown?.ShowLocked();
                if (dialog is not null)
                {
                    dialog.Enabled = !dialog.Enabled;
                }
                break;
        }
    }

    public void shownenough()
    {
        if (nenough is not null)
        {
            Spawn(nenough, nepos, Object.Rotation);
        }
    }
}
