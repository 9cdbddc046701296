namespace Trigon;

/// <summary>
/// What the two stores' unlock buttons share: buy the item whose dialog is open, show the
/// not-enough-coins notice when the coins fall short, and on a purchase refresh the locks and
/// toggle the dialog.
/// </summary>
public abstract class StoreUnlocker : Component
{
    /// <summary>The not-enough-coins notice.</summary>
    public Template? nenough;

    public Vector3 nepos = new(-3f, 3.7f, 0f);

    public Canvas? dialog;

    protected internal override void OnCreate()
    {
        FindParts();
        dialog = Find("buyorunlockcanvas")?.GetComponent<Canvas>();
    }

    /// <summary>Binds the store's guide (which item is chosen) and its lock display.</summary>
    protected abstract void FindParts();

    /// <summary>The items on sale and the chosen one, or null when the store has no guide.</summary>
    protected abstract (StoreItem[] Items, int Index)? Chosen();

    /// <summary>What the store is called in a log line, and the name of its guide object.</summary>
    protected abstract (string Store, string Guide) Names { get; }

    protected abstract void ShowLocked();

    public void BuyShip()
    {
        if (Chosen() is not { } chosen)
        {
            Log.Warning($"the {Names.Store} has no \"{Names.Guide}\"");
            return;
        }
        switch (StoreItems.TryBuy(chosen.Items, chosen.Index))
        {
            case null:
                shownenough();
                break;
            case true:
                ShowLocked();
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
