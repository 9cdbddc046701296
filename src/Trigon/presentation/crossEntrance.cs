namespace Trigon;

/// <summary>
/// Grows its object from nothing to <see cref="sizeReal"/> in x and y over 2 s of frame time, both
/// axes together: they keep growing until both have arrived, which they do in the same frame.
/// </summary>
public sealed class crossEntrance : Component
{
    /// <summary>The x and y scale to grow to; a template setting.</summary>
    public Vector2 sizeReal = Vector2.One;

    /// <summary>Seconds the growth takes; always 2 s, whatever the template says.</summary>
    public float timetogro2 = 2f;

    /// <summary>Scale gained per second along x and y.</summary>
    public Vector2 velgrow;

    protected internal override void OnCreate()
    {
        timetogro2 = 2f;
        Object.LocalScale = Vector3.Zero;
    }

    protected internal override void OnFirstFrame() =>
        velgrow = new Vector2(sizeReal.X / timetogro2, sizeReal.Y / timetogro2);

    protected internal override void OnFrame()
    {
        // Once per frame, not a loop inside the frame: at time scale 0 a loop would never end.
        var scale = Object.LocalScale;
        if (scale.X < sizeReal.X || scale.Y < sizeReal.Y)
        {
            Object.LocalScale = scale + new Vector3(velgrow.X * DeltaTime, velgrow.Y * DeltaTime, 0f);
        }
    }
}
