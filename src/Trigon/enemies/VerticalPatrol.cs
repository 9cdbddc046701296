namespace Trigon;

/// <summary>
/// What the two vertical patrols share: a fixed step along the object's own up axis every physics
/// step, turning at an upper and a lower marker. <c>dir</c> 1 heads down, 2 up; it starts at
/// random. Without both markers the patrol stands still.
/// </summary>
public abstract class VerticalPatrol : Component
{
    private readonly float speed = 0.05f;
    private int dir;
    private SceneObject? limUp;
    private SceneObject? limDo;

    public void mdown() => dir = 1;

    public void mup() => dir = 2;

    /// <summary>Finds the upper and lower markers, or says why the patrol stands still.</summary>
    protected abstract (SceneObject? Up, SceneObject? Down) FindMarkers();

    /// <summary>How far one step goes beyond the fixed 0.05.</summary>
    protected virtual float Extra => 0f;

    protected internal override void OnCreate()
    {
        (limUp, limDo) = FindMarkers();
        dir = Random.Range(1, 3);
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
        var step = Object.Up * (speed + Extra);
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
