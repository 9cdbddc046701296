namespace Trigon;

/// <summary>An item box: the first frame its health is at or below 0 it bursts into a power-up and is gone.</summary>
public sealed class dissapearbox : Component
{
    public enemyHealth? health;

    private explodeBox? burst;

    protected internal override void OnCreate()
    {
        health = GetComponent<enemyHealth>();
        burst = GetComponent<explodeBox>();
    }

    protected internal override void OnFrame()
    {
        if (health is null || health.pcurhealth > 0)
        {
            return;
        }
        burst?.ExplodeH();
        Destroy(Object);
        Enabled = false;
    }
}
