namespace Trigon;

/// <summary>Marks an object that carries other enemies; no data and no behaviour.</summary>
public sealed class carrierSpawner : Component
{
}
