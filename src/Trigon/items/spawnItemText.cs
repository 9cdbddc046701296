namespace Trigon;

/// <summary>A list of texts; <see cref="Display"/> spawns one of them at a world position with this object's rotation.</summary>
public sealed class spawnItemText : Component
{
    public Template?[] text = Array.Empty<Template?>();

    public void Display(int index, Vector3 at)
    {
        if (index < 0 || index >= text.Length || text[index] is not { } t)
        {
            Log.Warning($"spawnItemText: no text at index {index}");
            return;
        }
        World.Spawn(t, at, Object.Rotation);
    }
}
