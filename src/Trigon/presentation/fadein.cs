namespace Trigon;

/// <summary>
/// Fades its object's sprite in from transparent white over 3 s of frame time, then switches
/// itself off 4 s after its first frame. <see cref="SpriteFadeIn.timetobe"/> is always 3 s,
/// whatever the template says.
/// </summary>
public sealed class fadein : SpriteFadeIn
{
    public fadein()
        : base(3f)
    {
    }

    protected internal override void OnCreate() => timetobe = 3f;
}
