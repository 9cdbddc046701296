namespace Trigon;

/// <summary>On an enemy: every frame its health is at or below 0, a coin text is due 0.1 s later (if the enemy is still there).</summary>
public sealed class displayCoinsEarned : Component
{
    public Template? cointext;

    public Vector3 position = new(-0.5f, 1, 0);

    private enemyHealth? health;

    protected internal override void OnCreate() => health = GetComponent<enemyHealth>();

    protected internal override void OnFrame()
    {
        if (health is not null && health.pcurhealth <= 0)
        {
            StartRoutine(spawncoin());
        }
    }

    private IEnumerator<float> spawncoin()
    {
        yield return 0.1f;
        if (cointext is not null)
        {
            World.Spawn(cointext, position, Object.Rotation);
        }
    }
}
