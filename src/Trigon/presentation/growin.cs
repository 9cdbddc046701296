#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>
/// Grows its object from nothing to <see cref="originSize"/> in x and y over <see cref="timegrow"/>
/// seconds of frame time, each axis on its own; z stays 0. Switches itself off 4 s after its first
/// frame, so a <see cref="timegrow"/> above 4 s stops short of the target.
/// </summary>
public sealed class growin : Component
{
    /// <summary>The scale to grow to (x and y are used); a template setting.</summary>
    public Vector3 originSize = Vector3.One;

    /// <summary>Seconds to reach the target; a template setting.</summary>
    public float timegrow = 3f;

    /// <summary>Scale gained per second along x and y.</summary>
    public Vector2 growvel;

    protected internal override void OnFirstFrame()
    {
        Object.LocalScale = Vector3.Zero;
        growvel = new Vector2(originSize.X / timegrow, originSize.Y / timegrow);
        StartRoutine(SwitchOff());
    }

    protected internal override void OnFrame()
    {
        var scale = Object.LocalScale;
        if (scale.X < originSize.X)
        {
            scale.X += growvel.X * DeltaTime;
        }
        if (scale.Y < originSize.Y)
        {
            scale.Y += growvel.Y * DeltaTime;
        }
        Object.LocalScale = scale;
    }

    private IEnumerator<float> SwitchOff()
    {
        yield return 4f;
        Enabled = false;
    }
}
