namespace Trigon;

/// <summary>Patrols along its own up axis between the scene markers "upCxx" and "downCxx", a fixed 0.05 every physics step.</summary>
public sealed class moveVertHor : VerticalPatrol
{
    protected override (SceneObject? Up, SceneObject? Down) FindMarkers()
    {
        var up = Find("upCxx");
        var down = Find("downCxx");
        if (up is null || down is null)
        {
            Log.Warning($"moveVertHor on \"{Name}\": marker \"upCxx\" or \"downCxx\" is missing; it stands still");
        }
        return (up, down);
    }
}
