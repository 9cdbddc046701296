namespace Trigon;

/// <summary>The ship store's unlock button: buys the ship whose dialog is open (<see cref="whichshipbuyFun.wship"/>).</summary>
public sealed class unlockship : Component
{
    /// <summary>The not-enough-coins notice.</summary>
    public Template? nenough;

    public Vector3 nepos = new(-3f, 3.7f, 0f);

    public whichshipbuyFun? guide;
    public unlockedShips? shown;
    public Canvas? dialog;

    protected internal override void OnCreate()
    {
        guide = Find("BuyerGuide")?.GetComponent<whichshipbuyFun>();
        shown = Find("unlockedShips")?.GetComponent<unlockedShips>();
        dialog = Find("buyorunlockcanvas")?.GetComponent<Canvas>();
    }

    public void BuyShip()
    {
        if (guide is null)
        {
            Log.Warning("the ship store has no \"BuyerGuide\"");
            return;
        }
        switch (StoreItems.TryBuy(StoreItems.Ships, guide.wship))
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
