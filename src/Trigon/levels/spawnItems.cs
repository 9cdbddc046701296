namespace Trigon;

/// <summary>Item boxes: <see cref="SI"/> releases the plain box, <see cref="SIEN"/> the other one.</summary>
public sealed class spawnItems : Component
{
    public Template? itembox;

    public Template? itemboxEN;

    public void SI() => SpawnPoint.Release(this, itembox);

    public void SIEN() => SpawnPoint.Release(this, itemboxEN);
}
