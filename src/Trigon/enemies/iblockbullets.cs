namespace Trigon;

/// <summary>A shield: player bullets that touch it burst and are removed 0.01 s later; it takes no damage itself.</summary>
public sealed class iblockbullets : Component
{
    protected internal override void OnContactBegin(Collider other)
    {
        var bullet = other.Object;
        if (!bullet.CompareTag("pbullet"))
        {
            return;
        }
        bullet.GetComponent<explode>()?.ExplodeH();
        Destroy(bullet, 0.01f);
    }
}
