namespace Trigon;

/// <summary>
/// The store buttons and price labels of a row of <see cref="StoreItem"/>s, found by name: a
/// button takes presses and shows its picture, and its price label is active, exactly while its
/// item is still locked. An "owned" mark named after the button with "owned" after it, where
/// the scene has one, shows instead once the item is bought.
/// </summary>
public sealed class StoreShelf
{
    private readonly StoreItem[] items;
    private readonly Button?[] buttons;
    private readonly SceneObject?[] labels;
    private readonly SceneObject?[] owned;

    public StoreShelf(StoreItem[] items)
    {
        this.items = items;
        buttons = new Button?[items.Length];
        labels = new SceneObject?[items.Length];
        owned = new SceneObject?[items.Length];
    }

    public IReadOnlyList<Button?> Buttons => buttons;

    public IReadOnlyList<SceneObject?> Labels => labels;

    /// <summary>Finds the objects and hides them all.</summary>
    public void Bind(World world, bool withPrices)
    {
        for (var i = 0; i < items.Length; i++)
        {
            buttons[i] = world.Find(items[i].StoreButton)?.GetComponent<Button>();
            labels[i] = withPrices ? world.Find(items[i].PriceLabel) : null;
            owned[i] = world.Find(items[i].StoreButton + "owned");
            Show(i, false);
        }
    }

    public void Refresh()
    {
        for (var i = 0; i < items.Length; i++)
        {
            Show(i, !items[i].IsUnlocked());
        }
    }

    private void Show(int i, bool on)
    {
        if (buttons[i] is { } b)
        {
            b.Interactable = on;
            b.ImageVisible = on;
        }
        labels[i]?.SetActive(on);
        owned[i]?.SetActive(!on);
    }
}
