namespace Trigon;

/// <summary>A spawn point's bosses: spawns entry <c>bb</c> of <see cref="B"/> at the point.</summary>
public sealed class spawnBoss : Component
{
    public Template?[] B = Array.Empty<Template?>();

    public void Boss(int bb) => SpawnPoint.Release(this, B, bb);
}
