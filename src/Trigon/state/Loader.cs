namespace Trigon;

/// <summary>
/// Spawns the <see cref="gameManager"/> template at creation unless <see cref="Manager.instance"/>
/// holds a live component. Nothing assigns that reference, so in practice every Loader spawns.
/// </summary>
public sealed class Loader : Component
{
    /// <summary>The template to spawn; scene data.</summary>
    public Template? gameManager;

    protected internal override void OnCreate()
    {
        if (Manager.instance is { Removed: false })
        {
            return;
        }
        if (gameManager is null)
        {
            // a scene without the template set would otherwise stop its own creation here
            Log.Warning($"Loader on {Name} has no gameManager template");
            return;
        }
        // our templates carry no position of their own: they stand at the origin, unrotated
        Spawn(gameManager, Vector3.Zero, 0f);
    }
}
