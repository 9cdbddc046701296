namespace Trigon;

/// <summary>
/// Fades its object's sprite in from transparent white at 1 / <see cref="SpriteFadeIn.timetobe"/>
/// per second of frame time (a template setting, 5 s by default), and switches itself off 4 s
/// after its first frame; with more than 4 s it stops short of full opacity (0.8 with 5 s).
/// </summary>
public sealed class fadeinfast : SpriteFadeIn
{
    public fadeinfast()
        : base(5f)
    {
    }
}
