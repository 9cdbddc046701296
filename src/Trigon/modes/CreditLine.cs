namespace Trigon;

/// <summary>On the game-over panel: the run so far on ONE CREDIT, or how many continues it has used.</summary>
public sealed class CreditLine : Component
{
    private UiLabel? label;
    private int shown = -1;

    protected internal override void OnCreate() => label = GetComponent<UiLabel>();

    protected internal override void OnFrame()
    {
        var continues = RunRecord.Of(World).Continues;
        if (label is null || continues == shown)
        {
            return; // written again only when the count changes
        }
        shown = continues;
        label.Text = RunRecord.CreditText(continues);
    }
}
