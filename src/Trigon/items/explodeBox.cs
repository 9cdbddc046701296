namespace Trigon;

/// <summary>The burst of an item box: one power-up drawn at random from <see cref="powerups"/>, where the box is.</summary>
public sealed class explodeBox : Component
{
    public Template?[] powerups = Array.Empty<Template?>();

    /// <summary>The index drawn at the last burst.</summary>
    public int i;

    public void ExplodeH()
    {
        if (powerups.Length == 0)
        {
            Log.Warning($"{Object.Name}: an item box without power-ups bursts empty");
            return;
        }
        i = Random.Range(0, powerups.Length);
        var pick = powerups[i];
        if (pick is not null)
        {
            World.Spawn(pick, Object.Position, Object.Rotation);
        }
    }
}
