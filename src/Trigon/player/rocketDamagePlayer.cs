namespace Trigon;

/// <summary>On a rocket: touching the ship costs it 1 health; the rocket bursts and is removed 0.01 s later.</summary>
public sealed class rocketDamagePlayer : Component
{
    /// <summary>Kept for the templates; a rocket always costs 1.</summary>
    public float damage;

    protected internal override void OnContactBegin(Collider other)
    {
        var ship = other.Object;
        if (!ship.CompareTag("Player"))
        {
            return;
        }
        ship.GetComponent<playerHealth>()?.takeDamage(1f);
        GetComponent<explode>()?.ExplodeH();
        Destroy(Object, 0.01f);
    }
}
