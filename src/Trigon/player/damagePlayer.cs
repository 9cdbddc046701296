namespace Trigon;

/// <summary>
/// The damage a projectile deals on a hit. The gun writes it into each player bullet; other
/// projectiles carry the value of their template. The hit rules read it; it does nothing itself.
/// </summary>
public sealed class damagePlayer : Component
{
    public float damage = 1f;
}
