namespace Trigon;

/// <summary>On the ship: an enemy bullet ("enbullet") that touches it costs its damage, bursts and is gone at once.</summary>
public sealed class enBulletHurtsMe : Component
{
    private playerHealth? health;

    protected internal override void OnCreate() => health = GetComponent<playerHealth>();

    protected internal override void OnContactBegin(Collider other)
    {
        var shot = other.Object;
        if (!shot.CompareTag("enbullet") || health is null)
        {
            return;
        }
        health.takeDamage(shot.GetComponent<damagePlayer>()?.damage ?? 0f);
        shot.GetComponent<explode>()?.ExplodeH();
        Destroy(shot);
    }
}
