namespace Trigon;

/// <summary>
/// Patrols along its own up axis between the markers "upcross" and "downcross", which sit among
/// the children of this object's parent (the enemy's own lane), a fixed distance every physics step.
/// <c>dir</c> 1 heads down, 2 up.
/// </summary>
public sealed class moveVert : Component
{
    private readonly float speed = 0.05f;
    private float deltaspeed;
    private int dir;
    private SceneObject? limUp;
    private SceneObject? limDo;

    public void mdown() => dir = 1;

    public void mup() => dir = 2;

    protected internal override void OnCreate()
    {
        limUp = Object.Parent?.FindChild("upcross");
        limDo = Object.Parent?.FindChild("downcross");
        dir = Random.Range(1, 3);
        if (limUp is null || limDo is null)
        {
            Log.Warning($"moveVert on \"{Name}\": its parent has no \"upcross\" or \"downcross\" child; it stands still");
        }
    }

    protected internal override void OnFirstFrame() => deltaspeed = Random.Range(-0.0019f, 0.0019f);

    protected internal override void OnStep()
    {
        if (limUp is null || limDo is null)
        {
            return;
        }
        var y = Object.Position.Y;
        if (y >= limUp.Position.Y)
        {
            dir = 1;
        }
        if (y <= limDo.Position.Y)
        {
            dir = 2;
        }
        var step = Object.Up * (speed + deltaspeed);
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
