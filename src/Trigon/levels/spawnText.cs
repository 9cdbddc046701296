namespace Trigon;

/// <summary>Texts placed where the caller says, with the rotation of this object.</summary>
public sealed class spawnText : Component
{
    public Template?[] text = Array.Empty<Template?>();

    public void Display(int i, Vector3 pos)
    {
        if ((uint)i >= (uint)text.Length || text[i] is null)
        {
            Log.Error($"{Object.Name}: no text {i}");
            return;
        }
        World.Spawn(text[i]!, pos, Object.Rotation);
    }
}
