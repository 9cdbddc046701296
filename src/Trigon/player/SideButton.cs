namespace Trigon;

/// <summary>
/// What the left and right on-screen buttons share: while one is held the ship takes a fixed
/// <see cref="movement"/> step its way every frame, whatever its type and power-ups, wrapping
/// at the markers (<see cref="EdgeWrap"/>), and the triangle leans that way while it is held.
/// </summary>
public abstract class SideButton : Component
{
    private readonly bool rightwards;
    private readonly string lean;

    protected SideButton(bool rightwards)
    {
        this.rightwards = rightwards;
        lean = rightwards ? "right" : "left";
    }

    public SceneObject? player;

    public Animator? panim;

    public Vector3 movement = new(0.08f, 0, 0);

    public SceneObject? limitL;

    public SceneObject? limitR;

    /// <summary>Whether the button is held.</summary>
    protected bool Held { get; private set; }

    protected internal override void OnCreate()
    {
        player = FindWithTag("Player");
        panim = player?.GetComponent<Animator>();
    }

    /// <summary>The button is pressed (on) or let go (off).</summary>
    protected void Hold(bool on)
    {
        Held = on;
        panim?.SetBool(lean, on);
    }

    protected internal override void OnFrame()
    {
        if (!Held || PauseMenu.Holds(World) || player is null || player.IsRemoved || limitL is null || limitR is null)
        {
            return;
        }
        player.Position = EdgeWrap.Step(player.Position, limitL, limitR, movement, rightwards);
    }
}
