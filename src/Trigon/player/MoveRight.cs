namespace Trigon;

/// <summary>
/// The right on-screen button: while held the ship steps 0.08 right per frame, whatever its type
/// and power-ups, and comes back in at the left marker once it reaches the right one.
/// </summary>
public sealed class MoveRight : Component
{
    public SceneObject? player;

    public Animator? panim;

    public Vector3 movement = new(0.08f, 0, 0);

    public SceneObject? limitL;

    public SceneObject? limitR;

    public bool rmove;

    protected internal override void OnCreate()
    {
        player = FindWithTag("Player");
        panim = player?.GetComponent<Animator>();
    }

    /// <summary>The button is pressed.</summary>
    public void MoveR()
    {
        rmove = true;
        panim?.SetBool("right", true);
    }

    /// <summary>The button is let go.</summary>
    public void MoveRnot()
    {
        rmove = false;
        panim?.SetBool("right", false);
    }

    protected internal override void OnFrame()
    {
        if (!rmove || PauseMenu.Holds(World) || player is null || player.IsRemoved || limitL is null || limitR is null)
        {
            return;
        }
        var p = player.Position;
        player.Position = p.X >= limitR.Position.X ? new Vector3(limitL.Position.X, p.Y, p.Z) : p + movement;
    }
}
