namespace Trigon;

/// <summary>A spawn point's halo-challenge enemies: spawns entry <c>enem</c> of <see cref="enems"/> at the point.</summary>
public sealed class spawnHalo : Component
{
    public Template?[] enems = Array.Empty<Template?>();

    public void SpawnH(int enem) => SpawnPoint.Release(this, enems, enem);
}
