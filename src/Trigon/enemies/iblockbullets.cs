namespace Trigon;

/// <summary>
/// A shield: player bullets that touch it burst and are removed 0.01 s later; it takes no damage
/// itself. Each blocked shot strikes a <see cref="spark"/> where it met the shield, so the player
/// sees that the shield, not the enemy, took it.
/// </summary>
public sealed class iblockbullets : Component
{
    /// <summary>Struck at the bullet on every block; null strikes nothing.</summary>
    public Template? spark;

    protected internal override void OnContactBegin(Collider other)
    {
        var bullet = other.Object;
        if (!bullet.CompareTag("pbullet"))
        {
            return;
        }
        bullet.GetComponent<explode>()?.ExplodeH();
        if (spark is not null)
        {
            World.Spawn(spark, bullet.Position);
        }
        Destroy(bullet, 0.01f);
    }
}
