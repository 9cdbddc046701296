namespace Trigon;

/// <summary>An explosion effect: <see cref="ExplodeH"/> spawns <see cref="partexplo"/> where this object is.</summary>
public sealed class explode : Component
{
    public Template? partexplo;

    public void ExplodeH()
    {
        if (partexplo is not null)
        {
            World.Spawn(partexplo, Object.Position, Object.Rotation);
        }
    }
}
