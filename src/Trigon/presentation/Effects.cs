namespace Trigon;

/// <summary>Draws its object's sprite with inverted colours from its first frame on.</summary>
public sealed class Effects : Component
{
    protected internal override void OnFirstFrame() =>
        GetComponent<Renderable>()!.Material.SetInt(Material.InversionParameter, 1);
}
