namespace Trigon;

/// <summary>One lockable item of the store: its price, its scene objects and its unlock flag.</summary>
public sealed record StoreItem(string Title, int Price, string StoreButton, string PriceLabel, string SelectButton, Func<bool> IsUnlocked, Action Unlock);

/// <summary>The lockable ships (by <c>wship</c>) and modes (by <c>wgm</c>), with their prices and the objects the screens find by name.</summary>
public static class StoreItems
{
    /// <summary>The ships to buy, from <see cref="ShipType.ForSale"/>, in its order.</summary>
    public static readonly StoreItem[] Ships = ShipType.ForSale.Select(ItemOf).ToArray();

    public static readonly StoreItem[] Modes =
    {
        new("ENDURANCE", 50, "endurance", "cince", "endurance", static () => gmstruct.endur, static () => gmstruct.endur = true),
        new("BOSS CHALLENGE", 50, "bosschallenge", "cincb", "bosschall", static () => gmstruct.bossch, static () => gmstruct.bossch = true),
    };

    private static StoreItem ItemOf(ShipType t)
    {
        var l = t.Lock!;
        return new(t.Title, l.Price, l.StoreButton, l.PriceLabel, t.SelectButton, () => l.Unlocked(), () => l.Unlocked() = true);
    }

    /// <summary>The price of the item behind a select button; 0 when nothing there is sold (the starting ship).</summary>
    public static int PriceOf(StoreItem[] items, string selectButton) =>
        Array.Find(items, i => i.SelectButton == selectButton)?.Price ?? 0;

    /// <summary>
    /// Spends the price of <paramref name="items"/>[<paramref name="index"/>] and unlocks it. Returns
    /// false (and changes nothing) for an index outside the table or an item already unlocked;
    /// null when the balance is short, so the caller shows its notice.
    /// </summary>
    public static bool? TryBuy(StoreItem[] items, int index)
    {
        if ((uint)index >= (uint)items.Length || items[index].IsUnlocked())
        {
            return false;
        }
        var item = items[index];
        if (coinmanager.ncoins < item.Price)
        {
            return null;
        }
        item.Unlock();
        coinmanager.ncoins -= item.Price;
        persistance.SaveShips();
        return true;
    }
}
