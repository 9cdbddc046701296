namespace Trigon;

/// <summary>
/// Patrols along its own up axis between the scene markers "upCxx" and "downCxx", a fixed 0.05
/// every physics step. <c>dir</c> 1 heads down, 2 up.
/// </summary>
public sealed class moveVertHor : Component
{
    private readonly float speed = 0.05f;
    private int dir;
    private SceneObject? limUp;
    private SceneObject? limDo;

    public void mdown() => dir = 1;

    public void mup() => dir = 2;

    protected internal override void OnCreate()
    {
        limUp = Find("upCxx");
        limDo = Find("downCxx");
        dir = Random.Range(1, 3);
        if (limUp is null || limDo is null)
        {
            Log.Warning($"moveVertHor on \"{Name}\": marker \"upCxx\" or \"downCxx\" is missing; it stands still");
        }
    }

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
        var step = Object.Up * speed;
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
