#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>
/// Fades its object's sprite in from transparent white at 1 / <see cref="timetobe"/> per second of
/// frame time, and switches itself off 4 s after its first frame. With a <see cref="timetobe"/>
/// above 4 s it stops short of full opacity (0.8 with the default 5 s).
/// </summary>
public sealed class fadeinfast : Component
{
    /// <summary>Seconds to full opacity; a template setting.</summary>
    public float timetobe = 5f;

    /// <summary>Alpha gained per second.</summary>
    public float vel;

    private Renderable sprite = null!;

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
