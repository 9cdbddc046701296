namespace Trigon;

/// <summary>The ship store's unlock button: buys the ship whose dialog is open (<see cref="whichshipbuyFun.wship"/>).</summary>
public sealed class unlockship : StoreUnlocker
{
    public whichshipbuyFun? guide;
    public unlockedShips? shown;

    protected override (string Store, string Guide) Names => ("ship store", "BuyerGuide");

    protected override void FindParts()
    {
        guide = Find("BuyerGuide")?.GetComponent<whichshipbuyFun>();
        shown = Find("unlockedShips")?.GetComponent<unlockedShips>();
    }

    protected override (StoreItem[] Items, int Index)? Chosen() => guide is null ? null : (StoreItems.Ships, guide.wship);

    protected override void ShowLocked() => shown?.ShowLocked();
}
