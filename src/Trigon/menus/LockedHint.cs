namespace Trigon;

/// <summary>
/// The hint line of a select screen: while the keyboard focus sits on a locked choice it says why
/// that choice is locked (its <see cref="Button.LockedReason"/>, in <see cref="LockedColor"/>);
/// otherwise it shows its own text.
/// </summary>
public sealed class LockedHint : Component
{
    public Rgba LockedColor = Rgba.White;

    private UiLabel? label;
    private string own = "";
    private Rgba ownColor;
    private Button? showing;

    protected internal override void OnCreate()
    {
        label = GetComponent<UiLabel>();
        if (label is not null)
        {
            own = label.Text;
            ownColor = label.Color;
        }
    }

    protected internal override void OnFrame()
    {
        if (label is null)
        {
            return;
        }
        var focus = World.Ui.Focus is { IsLockedChoice: true } b ? b : null;
        if (ReferenceEquals(focus, showing))
        {
            return;
        }
        showing = focus;
        label.Text = focus?.LockedReason ?? own;
        label.Color = focus is null ? ownColor : LockedColor;
    }
}
