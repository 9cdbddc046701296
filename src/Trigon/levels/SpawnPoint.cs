namespace Trigon;

/// <summary>What every spawner does: release one template at its own object's position and rotation.</summary>
internal static class SpawnPoint
{
    /// <summary>Spawns entry <paramref name="index"/>; an index outside the array or an empty entry is a content error: logged, nothing spawned.</summary>
    public static SceneObject? Release(Component spawner, Template?[] templates, int index)
    {
        if ((uint)index >= (uint)templates.Length || templates[index] is null)
        {
            spawner.World.Log.Error($"{spawner.Object.Name}: no template {index} in {spawner.GetType().Name}");
            return null;
        }
        return Release(spawner, templates[index]);
    }

    public static SceneObject? Release(Component spawner, Template? template)
    {
        if (template is null)
        {
            spawner.World.Log.Error($"{spawner.Object.Name}: {spawner.GetType().Name} has no template");
            return null;
        }
        var o = spawner.Object;
        return spawner.World.Spawn(template, o.Position, o.Rotation);
    }
}
