namespace Trigon;

/// <summary>The mode store's unlock button: buys the mode whose dialog is open (<see cref="whichGameMode.wgm"/>).</summary>
public sealed class unlockGM : StoreUnlocker
{
    public whichGameMode? guide;
    public unlockedGMs? shown;

    protected override (string Store, string Guide) Names => ("mode store", "GMbuyerguide");

    protected override void FindParts()
    {
        guide = Find("GMbuyerguide")?.GetComponent<whichGameMode>();
        shown = Find("unlockedGMs")?.GetComponent<unlockedGMs>();
    }

    protected override (StoreItem[] Items, int Index)? Chosen() => guide is null ? null : (StoreItems.Modes, guide.wgm);

    protected override void ShowLocked() => shown?.ShowLocked();
}
