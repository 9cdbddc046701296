namespace Trigon;

/// <summary>The ship-select screen: a ship button records the choice, shows "loading" and loads the gameplay scene.</summary>
public sealed partial class shipChooser
{
    /// <summary>The scene object "loading" with its text label.</summary>
    public SceneObject? loading;

    protected internal override void OnCreate() => loading = Find("loading");

    protected internal override void OnFirstFrame() => ShowLoading(false);

    public void chtr() => Choose(ShipType.Triangle);

    public void chvs() => Choose(ShipType.VShape);

    public void chsg() => Choose(ShipType.SGray);

    public void chsgm() => Choose(ShipType.SGrayMod);

    public void chvsm() => Choose(ShipType.VShapeMod);

    public void Choose(ShipType type)
    {
        type.Choose();
        ShowLoading(true);
        World.LoadScene("transparency");
    }

    private void ShowLoading(bool on)
    {
        if (loading?.GetComponent<UiLabel>() is { } label)
        {
            label.Enabled = on;
        }
    }
}
