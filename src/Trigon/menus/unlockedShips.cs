namespace Trigon;

/// <summary>On "unlockedShips" of the ship store: shows the buttons and prices of the ships still locked, every frame.</summary>
public sealed class unlockedShips : Component
{
    public const string SceneName = "shipstore";

    private readonly StoreShelf shelf = new(StoreItems.Ships);
    private bool bound;

    public StoreShelf Shelf => shelf;

    protected internal override void OnCreate()
    {
        // It belongs on the ship store: anywhere else it leaves the scene's buttons alone.
        if (World.ActiveScene == SceneName)
        {
            shelf.Bind(World, withPrices: true);
            bound = true;
        }
    }

    protected internal override void OnFirstFrame() => ShowLocked();

    protected internal override void OnFrame() => ShowLocked();

    public void ShowLocked()
    {
        if (bound)
        {
            shelf.Refresh();
        }
    }
}
