namespace Trigon;

/// <summary>A coin label: "=  " and the balance, kept up to date every frame.</summary>
public sealed class displaycoins : Component
{
    public UiLabel? cointext;

    protected internal override void OnCreate() => cointext ??= GetComponent<UiLabel>();

    protected internal override void OnFirstFrame() => Show();

    protected internal override void OnFrame() => Show();

    private void Show() => cointext?.Buffer.SetNumber("=  ", coinmanager.ncoins);
}
