namespace Trigon;

/// <summary>
/// Takes the player's shots: a bullet tagged "pbullet" that touches this object lowers its
/// <see cref="enemyHealth"/> by the bullet's damage, bursts and is removed 0.01 s later.
/// </summary>
public sealed class pbulletshurtme : Component
{
    private enemyHealth? health;

    protected internal override void OnCreate() => health = GetComponent<enemyHealth>();

    protected internal override void OnContactBegin(Collider other)
    {
        var bullet = other.Object;
        if (!bullet.CompareTag("pbullet"))
        {
            return;
        }
        var damage = bullet.GetComponent<damagePlayer>();
        if (health is null || damage is null)
        {
            Log.Warning($"{Object.Name}: a hit without enemyHealth or damagePlayer is ignored");
            return;
        }
        health.takeDamage(damage.damage);
        bullet.GetComponent<explode>()?.ExplodeH();
        Destroy(bullet, 0.01f);
    }
}
