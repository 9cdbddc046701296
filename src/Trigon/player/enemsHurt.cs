namespace Trigon;

/// <summary>On an enemy: touching the ship costs it <see cref="damage"/> and sets off <see cref="explosion"/>; the enemy stays.</summary>
public sealed class enemsHurt : Component
{
    public float damage = 10f;

    public Template? explosion;

    protected internal override void OnContactBegin(Collider other)
    {
        var ship = other.Object;
        if (!ship.CompareTag("Player"))
        {
            return;
        }
        ship.GetComponent<playerHealth>()?.takeDamage(damage);
        if (explosion is not null)
        {
            World.Spawn(explosion, Object.Position, Object.Rotation);
        }
    }
}
