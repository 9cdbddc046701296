#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>
/// Fades its object's sprite in from transparent white over <see cref="timetobe"/> seconds of frame
/// time, then switches itself off 4 s after its first frame.
/// </summary>
public sealed class fadein : Component
{
    /// <summary>Seconds to full opacity; always 3 s, whatever the template says.</summary>
    public float timetobe = 3f;

    /// <summary>Alpha gained per second.</summary>
    public float vel;

    private Renderable sprite = null!;

    protected internal override void OnCreate() => timetobe = 3f;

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
