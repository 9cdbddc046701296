namespace Trigon;

/// <summary>On the ship-select screen: the four lockable ship buttons, enabled from the unlock flags when the screen starts.</summary>
public sealed class availableShips : Component
{
    private readonly SelectShelf shelf = new(StoreItems.Ships);

    public SelectShelf Shelf => shelf;

    protected internal override void OnCreate() => shelf.Bind(World);

    protected internal override void OnFirstFrame() => ShowLocked();

    public void ShowLocked() => shelf.ShowUnlocked();
}
