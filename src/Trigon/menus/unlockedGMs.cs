namespace Trigon;

/// <summary>On "unlockedGMs" of the mode store: shows the buttons and prices of the modes still locked, every frame.</summary>
public sealed class unlockedGMs : Component
{
    private readonly StoreShelf shelf = new(StoreItems.Modes);

    public StoreShelf Shelf => shelf;

    protected internal override void OnCreate() => shelf.Bind(World, withPrices: true);

    protected internal override void OnFirstFrame() => ShowLocked();

    protected internal override void OnFrame() => ShowLocked();

    public void ShowLocked() => shelf.Refresh();
}
