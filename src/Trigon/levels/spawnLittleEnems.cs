namespace Trigon;

/// <summary>A spawn point's small enemies: spawns entry <c>enem</c> of <see cref="enems"/> at the point.</summary>
public sealed class spawnLittleEnems : Component
{
    public Template?[] enems = Array.Empty<Template?>();

    public void SpawnEnem(int enem) => SpawnPoint.Release(this, enems, enem);
}
