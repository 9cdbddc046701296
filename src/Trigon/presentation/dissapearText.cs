namespace Trigon;

/// <summary>
/// Keeps its object's sprite as it is for 3 s, then fades it out over 3 s of frame time; the object
/// is removed 10 s after its creation whatever the fade has reached (the alpha keeps falling below 0
/// until then, which draws the same as 0).
/// </summary>
public sealed class dissapearText : Component
{
    private const float StartTime = 3f;

    /// <summary>Seconds the fade takes; always 3 s, whatever the template says.</summary>
    public float timetobe = 3f;

    /// <summary>Alpha lost per second once the fade runs.</summary>
    public float vel;

    /// <summary>Frame time since the first frame.</summary>
    public float timer;

    private Renderable sprite = null!;

    protected internal override void OnCreate()
    {
        timetobe = 3f;
        Destroy(Object, 10f);
    }

    protected internal override void OnFirstFrame()
    {
        sprite = GetComponent<Renderable>()!;
        vel = 1f / timetobe;
    }

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (timer >= StartTime)
        {
            sprite.Color.a -= vel * DeltaTime;
        }
    }
}
