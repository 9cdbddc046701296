namespace Trigon;

/// <summary>
/// The ship's bomb: a shock ring that grows from the ship over <see cref="duration"/> seconds to
/// <see cref="maxRadius"/>. Every enemy it reaches takes <see cref="damage"/> once, and every
/// enemy shot or rocket it reaches bursts and is gone. It grows by physics steps, so what it hits
/// follows the game clock; it fades as it grows and is removed when fully grown. As it goes off the
/// view shakes a little (less with reduced flashes).
/// </summary>
public sealed class bombBlast : Component
{
    public float damage = 4f;

    public float startRadius = 0.4f;

    public float maxRadius = 5.5f;

    public float duration = 0.6f;

    /// <summary>Seconds since the bomb went off.</summary>
    public float age;

    private Sprite? ring;
    private float baseAlpha = 1f;

    public float Radius => startRadius + ((maxRadius - startRadius) * Math.Clamp(age / duration, 0f, 1f));

    /// <summary>The view's small shake as a bomb goes off, and the softer one with reduced flashes.</summary>
    public const float Shake = 0.1f;
    public const float SoftShake = 0.035f;
    public const float ShakeSeconds = 0.3f;

    protected internal override void OnCreate()
    {
        ring = GetComponent<Sprite>();
        baseAlpha = ring?.Color.a ?? 1f;
        Apply();
    }

    protected internal override void OnFirstFrame() => World.Camera.Shake(GameSettings.ReducedFlashes ? SoftShake : Shake, ShakeSeconds);

    protected internal override void OnStep()
    {
        if (age >= duration)
        {
            return;
        }
        age += FixedDeltaTime;
        Apply();
        if (age >= duration)
        {
            Destroy(Object);
        }
    }

    private void Apply()
    {
        // The collider is a circle of radius 1 and the art is two units wide: scale is the radius.
        var r = Radius;
        Object.LocalScale = new Vector3(r, r, 1);
        if (ring is not null)
        {
            var t = Math.Clamp(age / duration, 0f, 1f);
            ring.Color.a = baseAlpha * (1f - (t * t));
        }
    }

    protected internal override void OnContactBegin(Collider other)
    {
        var target = other.Object;
        if (target.CompareTag("enbullet") || target.CompareTag("playerBomb"))
        {
            target.GetComponent<explode>()?.ExplodeH();
            Destroy(target);
            return;
        }
        target.GetComponent<enemyHealth>()?.takeDamage(damage);
    }
}
