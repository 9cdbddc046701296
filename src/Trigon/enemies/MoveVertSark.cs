namespace Trigon;

/// <summary>
/// Patrols up and down the screen (world up, whatever its rotation) between the scene markers
/// "upL" and "downL", a fixed 0.04 every frame. Starts heading down.
/// </summary>
public sealed class MoveVertSark : Component
{
    private readonly float speed = 0.04f;
    private int dir = 1;
    private SceneObject? upL;
    private SceneObject? downL;

    public void mdown() => dir = 1;

    public void mup() => dir = 2;

    protected internal override void OnCreate()
    {
        upL = Find("upL");
        downL = Find("downL");
        if (upL is null || downL is null)
        {
            Log.Warning($"MoveVertSark on \"{Name}\": marker \"upL\" or \"downL\" is missing; it stands still");
        }
    }

    protected internal override void OnFrame()
    {
        if (upL is null || downL is null)
        {
            return;
        }
        var y = Object.Position.Y;
        if (y >= upL.Position.Y)
        {
            dir = 1;
        }
        if (y <= downL.Position.Y)
        {
            dir = 2;
        }
        if (dir == 2)
        {
            Object.Position += Vector3.UnitY * speed;
        }
        else if (dir == 1)
        {
            Object.Position -= Vector3.UnitY * speed;
        }
    }
}
