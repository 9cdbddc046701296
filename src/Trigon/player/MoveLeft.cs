namespace Trigon;

/// <summary>
/// The left on-screen button: while held the ship steps 0.08 left per frame, whatever its type
/// and power-ups, and comes back in at the right marker once it reaches the left one.
/// </summary>
public sealed class MoveLeft : Component
{
    public SceneObject? player;

    public Animator? panim;

    public Vector3 movement = new(0.08f, 0, 0);

    public SceneObject? limitL;

    public SceneObject? limitR;

    public bool lmove;

    protected internal override void OnCreate()
    {
        player = FindWithTag("Player");
        panim = player?.GetComponent<Animator>();
    }

    /// <summary>The button is pressed.</summary>
    public void MoveL()
    {
        lmove = true;
        panim?.SetBool("left", true);
    }

    /// <summary>The button is let go.</summary>
    public void MoveLnot()
    {
        lmove = false;
        panim?.SetBool("left", false);
    }

    protected internal override void OnFrame()
    {
        if (!lmove || PauseMenu.Holds(World) || player is null || player.IsRemoved || limitL is null || limitR is null)
        {
            return;
        }
        var p = player.Position;
        player.Position = p.X <= limitL.Position.X ? new Vector3(limitR.Position.X, p.Y, p.Z) : p - movement;
    }
}
