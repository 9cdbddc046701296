namespace Trigon;

/// <summary>
/// A spawn point's bosses: spawns entry <c>bb</c> of <see cref="B"/> at the point, and sounds the
/// point's audio source (the boss warning) when one comes.
/// </summary>
public sealed class spawnBoss : Component
{
    public Template?[] B = Array.Empty<Template?>();

    public void Boss(int bb)
    {
        if (SpawnPoint.Release(this, B, bb) is not null)
        {
            GetComponent<AudioSource>()?.Play();
        }
    }
}
