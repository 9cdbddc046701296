/*
 * Polls `chosen` on each frame, takes the caption for that index from a cache shared by all
 * instances, and blanks the label when the index is out of range.
 */
namespace Trigon;

/// <summary>The unlock dialog's caption: the name of the item whose dialog is open, written only when it changes.</summary>
public sealed class dialogCaption : Component
{
    public Func<int>? chosen;
    public StoreItem[] items = Array.Empty<StoreItem>();

    private UiLabel? label;
    /// <summary>
    /// Differs from the -1 that stands for no choice, so the first frame still writes.
    /// </summary>
    private int shown = int.MinValue;

    protected internal override void OnCreate() => label = GetComponent<UiLabel>();

    protected internal override void OnFrame()
    {
        var index = chosen?.Invoke() ?? -1;
        if (index == shown || label is null)
        {
            return;
        }
        shown = index;
        // As uint, -1 becomes 4294967295, so one comparison rejects both ends.
        label.Text = (uint)index < (uint)items.Length ? Captions(items)[index] : "";
    }

    /// <summary>
    /// Keyed by array reference: an array's captions are built once, then reused.
    /// </summary>
    private static readonly Dictionary<StoreItem[], string[]> CaptionCache = new();

    private static string[] Captions(StoreItem[] items)
    {
        if (!CaptionCache.TryGetValue(items, out var captions))
        {
            captions = new string[items.Length];
            for (var i = 0; i < items.Length; i++)
            {
                captions[i] = $"{items[i].Title} FOR {items[i].Price}?";
            }
            CaptionCache[items] = captions;
        }
        return captions;
    }
}
