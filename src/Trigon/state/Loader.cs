namespace Trigon;

/// <summary>
/// Spawns the <see cref="gameManager"/> template at creation unless the world's manager
/// (<see cref="PlayState.ManagerInstance"/>) is a live component. Nothing in the game assigns that
/// reference, so in practice every Loader spawns.
/// </summary>
public sealed class Loader : Component
{
    /// <summary>The template to spawn; scene data.</summary>
    public Template? gameManager;

    protected internal override void OnCreate()
    {
        if (PlayState.Of(World).ManagerInstance is { Removed: false })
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
