namespace Trigon;

/// <summary>
/// On its first frame, inverts its object's sprite colours once <see cref="GameManager.level"/> has
/// passed 4; below that the material is left as the template made it. Acts once: a later change of
/// the count does not touch an object that already exists.
/// </summary>
public sealed class invertmeLeveldependant : Component
{
    protected internal override void OnFirstFrame()
    {
        if (GameManager.level > 4)
        {
            GetComponent<Renderable>()!.Material.SetInt(Material.InversionParameter, 1);
        }
    }
}
