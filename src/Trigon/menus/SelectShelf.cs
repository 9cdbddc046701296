namespace Trigon;

/// <summary>
/// The lockable choices of a select screen, found by name: all start disabled and hidden, and on
/// the screen's first frame the unlocked ones are enabled once. A lock badge named after the
/// button with "lock" after it, where the scene has one, shows on each choice left locked. A
/// locked choice keeps the keyboard focus and says why it is locked (<see cref="Button.LockedReason"/>).
/// </summary>
public sealed class SelectShelf
{
    private readonly StoreItem[] items;
    private readonly Button?[] buttons;
    private readonly SceneObject?[] locks;

    public SelectShelf(StoreItem[] items)
    {
        this.items = items;
        buttons = new Button?[items.Length];
        locks = new SceneObject?[items.Length];
    }

    public IReadOnlyList<Button?> Buttons => buttons;

    public void Bind(World world)
    {
        for (var i = 0; i < items.Length; i++)
        {
            buttons[i] = world.Find(items[i].SelectButton)?.GetComponent<Button>();
            locks[i] = world.Find(items[i].SelectButton + "lock");
            if (buttons[i] is { } b)
            {
                b.Interactable = false;
                b.ImageVisible = false;
                b.LockedReason = ReasonOf(items[i]);
            }
        }
    }

    /// <summary>What a locked choice says while it has the focus.</summary>
    public static string ReasonOf(StoreItem item) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{item.Title} is locked: {item.Price} coins in the STORE");

    public void ShowUnlocked()
    {
        for (var i = 0; i < items.Length; i++)
        {
            var open = items[i].IsUnlocked();
            if (open && buttons[i] is { } b)
            {
                b.Interactable = true;
                b.ImageVisible = true;
                b.LockedReason = null;
            }
            locks[i]?.SetActive(!open);
        }
    }
}
