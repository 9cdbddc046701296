namespace Trigon;

/// <summary>
/// Patrols along its own right axis between the scene markers "enemLimR" and "enemLimL", a fixed
/// distance every physics step. <see cref="dir"/> 1 heads left (negative axis), 2 right; the
/// bomb droppers on the carrier's grandchildren read it to send their bombs the same way.
/// </summary>
public sealed class moveHori : Component
{
    private readonly float speed = 0.05f;
    private float deltaspeed;
    private SceneObject? limR;
    private SceneObject? limL;

    /// <summary>1 moves along the negative axis, 2 along the positive one; anything else stands still.</summary>
    public int dir;

    public void mleft() => dir = 1;

    public void mright() => dir = 2;

    protected internal override void OnCreate()
    {
        limR = Find("enemLimR");
        limL = Find("enemLimL");
        dir = Random.Range(1, 3);
        if (limR is null || limL is null)
        {
            Log.Warning($"moveHori on \"{Name}\": marker \"enemLimR\" or \"enemLimL\" is missing; it stands still");
        }
    }

    protected internal override void OnFirstFrame() => deltaspeed = Random.Range(-0.0019f, 0.0019f);

    protected internal override void OnStep()
    {
        if (limR is null || limL is null)
        {
            return;
        }
        var x = Object.Position.X;
        if (x >= limR.Position.X)
        {
            dir = 1;
        }
        // Tested second, so it wins when both hold.
        if (x <= limL.Position.X)
        {
            dir = 2;
        }
        var step = Object.Right * (speed + deltaspeed);
        if (dir == 2)
        {
            Object.Position += new Vector3(step, 0);
        }
        else if (dir == 1)
        {
            Object.Position -= new Vector3(step, 0);
        }
    }
}
