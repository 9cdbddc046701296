namespace Trigon;

/// <summary>
/// Keeps its object's sprite as it is for <see cref="timetobe"/> seconds, then fades it out over as
/// many seconds of frame time; the object is removed 10 s after its creation whatever the fade has
/// reached.
/// </summary>
public sealed class dissapearTextFast : Component
{
    /// <summary>Seconds before the fade starts, and seconds the fade takes; a template setting.</summary>
    public float timetobe = 1f;

    /// <summary>Alpha lost per second once the fade runs.</summary>
    public float vel;

    /// <summary>Frame time since the first frame.</summary>
    public float timer;

    private Renderable sprite = null!;

    protected internal override void OnCreate() => Destroy(Object, 10f);

    protected internal override void OnFirstFrame()
    {
        sprite = GetComponent<Renderable>()!;
        vel = 1f / timetobe;
    }

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (timer >= timetobe)
        {
            sprite.Color.a -= vel * DeltaTime;
        }
    }
}
