namespace Trigon;

/// <summary>
/// On an object that also carries <see cref="playerHealth"/>: touching an object tagged
/// "playerBomb" costs the ship this object's own <see cref="damagePlayer.damage"/>; this object
/// bursts and is removed 0.01 s later.
/// </summary>
public sealed class playerBombDestroy : Component
{
    protected internal override void OnContactBegin(Collider other)
    {
        if (!other.Object.CompareTag("playerBomb"))
        {
            return;
        }
        GetComponent<playerHealth>()?.takeDamage(GetComponent<damagePlayer>()?.damage ?? 0f);
        GetComponent<explode>()?.ExplodeH();
        Destroy(Object, 0.01f);
    }
}
