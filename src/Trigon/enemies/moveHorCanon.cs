namespace Trigon;

/// <summary>
/// Patrols along its own right axis between the scene markers "leftbar" and "rightbar", a fixed
/// 0.05 every physics step. <see cref="dir"/> 1 heads left, 2 right.
/// </summary>
public sealed class moveHorCanon : Component
{
    private readonly float speed = 0.05f;
    private SceneObject? leftbar;
    private SceneObject? rightbar;

    /// <summary>1 moves along the negative axis, 2 along the positive one; anything else stands still.</summary>
    public int dir;

    public void mleft() => dir = 1;

    public void mright() => dir = 2;

    protected internal override void OnCreate()
    {
        leftbar = Find("leftbar");
        rightbar = Find("rightbar");
        dir = Random.Range(1, 3);
        if (leftbar is null || rightbar is null)
        {
            Log.Warning($"moveHorCanon on \"{Name}\": marker \"leftbar\" or \"rightbar\" is missing; it stands still");
        }
    }

    protected internal override void OnStep()
    {
        if (leftbar is null || rightbar is null)
        {
            return;
        }
        var x = Object.Position.X;
        if (x >= rightbar.Position.X)
        {
            dir = 1;
        }
        if (x <= leftbar.Position.X)
        {
            dir = 2;
        }
        var step = Object.Right * speed;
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
