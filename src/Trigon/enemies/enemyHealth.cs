namespace Trigon;

/// <summary>An enemy's health.</summary>
public sealed class enemyHealth : Component
{
    /// <summary>Current health; at or below 0 the enemy is destroyed.</summary>
    public float pcurhealth = 1f;
}
