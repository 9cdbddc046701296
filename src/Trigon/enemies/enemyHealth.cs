namespace Trigon;

/// <summary>
/// The health of an enemy, or of anything else player shots can destroy (item boxes). Bullets
/// lower it through <see cref="takeDamage"/>; once it is at or below 0 an object tagged "enem" is
/// removed 0.01 s later. Objects with other tags decide for themselves what their end looks like.
/// An enemy's starting health is its template's times the difficulty's factor.
/// </summary>
public sealed class enemyHealth : Component
{
    /// <summary>Current health; 0 or less means destroyed. No lower bound.</summary>
    public float pcurhealth = 5f;

    /// <summary>Kept for the templates; nothing reads it.</summary>
    public float stage;

    /// <summary>The object's own sprite, bound at creation.</summary>
    public Sprite? SR;

    /// <summary>Kept for the templates; nothing reads it.</summary>
    public bool alive = true;

    /// <summary>Set by every hit.</summary>
    public bool hit;

    /// <summary>How white an enemy flashes when hit, and how soft with reduced flashes; it fades in <see cref="FlashFrames"/> frames.</summary>
    public const float HitFlash = 0.75f;
    public const float SoftHitFlash = 0.25f;
    public const int FlashFrames = 6;

    /// <summary>Kept for the templates; the flash of a hit is <see cref="HitFlash"/>.</summary>
    public Rgba FlashColour = new(1f, 0f, 0f, 0.1f);

    /// <summary>Kept for the templates; nothing reads it.</summary>
    public float flashSpeed = 5f;

    protected internal override void OnCreate()
    {
        SR = GetComponent<Sprite>();
        if (Object.CompareTag("enem"))
        {
            pcurhealth *= Difficulty.Row.EnemyHealth; // before anything reads the starting health
        }
    }

    public void takeDamage(float damageAmount)
    {
        hit = true;
        pcurhealth -= damageAmount;
        if (SR is not null)
        {
            SR.Flash = GameSettings.ReducedFlashes ? SoftHitFlash : HitFlash;
        }
    }

    public void Death()
    {
        if (Object.CompareTag("enem"))
        {
            // Asked again every frame until it happens; a repeated request changes nothing.
            Destroy(Object, 0.01f);
        }
    }

    protected internal override void OnFrame()
    {
        if (SR is { Flash: > 0 } look)
        {
            look.Flash = MathF.Max(0f, look.Flash - (HitFlash / FlashFrames));
        }
        if (pcurhealth <= 0)
        {
            Death();
        }
    }
}
