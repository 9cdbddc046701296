namespace Trigon;

/// <summary>On the mode-select screen: the endurance and boss challenge buttons, enabled from the unlock flags when the screen starts.</summary>
public sealed class availablegamemodes : Component
{
    private readonly SelectShelf shelf = new(StoreItems.Modes);

    public SelectShelf Shelf => shelf;

    protected internal override void OnCreate() => shelf.Bind(World);

    protected internal override void OnFirstFrame() => ShowLocked();

    public void ShowLocked() => shelf.ShowUnlocked();
}
