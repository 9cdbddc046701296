namespace Trigon;

/// <summary>The ship-select screen: a ship button records the choice, shows "loading" and loads the gameplay scene.</summary>
public sealed partial class shipChooser
{
    /// <summary>The scene object "loading" with its text label.</summary>
    public SceneObject? loading;

    protected internal override void OnCreate() => loading = Find("loading");

    protected internal override void OnFirstFrame() => ShowLoading(false);

    public void chtr() => Choose(t: true);

    public void chvs() => Choose(v: true);

    public void chsg() => Choose(s: true);

    public void chsgm() => Choose(sm: true);

    public void chvsm() => Choose(vm: true);

    private void Choose(bool t = false, bool v = false, bool s = false, bool sm = false, bool vm = false)
    {
        triangle = t;
        vshape = v;
        sgray = s;
        sgraymod = sm;
        vshapemod = vm;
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
