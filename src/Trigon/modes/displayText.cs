namespace Trigon;

/// <summary>Each GUI pass: selects its skin and a fully transparent GUI background. It draws nothing itself.</summary>
public sealed class displayText : Component
{
    public object? skin;

    protected internal override void OnGui()
    {
        World.Gui.Skin = skin;
        World.Gui.BackgroundColor = new Rgba(0f, 0f, 0f, 0f);
    }
}
