namespace Trigon;

/// <summary>
/// What the fade-ins share: the object's sprite starts as transparent white and gains
/// 1 / <see cref="timetobe"/> alpha per second of frame time until it is opaque; the fade switches
/// itself off 4 s after its first frame, wherever it has got to.
/// </summary>
public abstract class SpriteFadeIn : Component
{
    /// <summary>Seconds to full opacity.</summary>
    public float timetobe;

    /// <summary>Alpha gained per second.</summary>
    public float vel;

    private Renderable sprite = null!;

    protected SpriteFadeIn(float timetobe) => this.timetobe = timetobe;

    protected internal override void OnFirstFrame()
    {
        sprite = GetComponent<Renderable>()!;
        sprite.Color = new Rgba(1f, 1f, 1f, 0f);
        vel = 1f / timetobe;
        StartRoutine(SwitchOff());
    }

    protected internal override void OnFrame()
    {
        if (sprite.Color.a < 1f)
        {
            sprite.Color.a += vel * DeltaTime;
        }
    }

    private IEnumerator<float> SwitchOff()
    {
        yield return 4f;
        Enabled = false;
    }
}
