namespace Trigon;

/// <summary>
/// Touch control of the ship: a touch right of world x = 0 pushes the ship right by
/// <see cref="playerStruct.speed"/> each frame, left of it pushes it left, up to the hard bounds
/// x = -6 and 6. A fixed step per frame, so it keeps working while the game is frozen after game
/// over (not while play is paused: see <see cref="PauseMenu"/>). Only the
/// "triangle" ship leans ("left"/"right") while it moves.
/// </summary>
public sealed class inputTouchMove : Component
{
    public const float Bound = 6f;

    /// <summary>World position of this frame's first touch; zero in a frame without touches.</summary>
    public Vector3 destiny;

    /// <summary>Screen position of this frame's first touch.</summary>
    public Vector2 touch;

    /// <summary>The ship's animation; bound only for "triangle".</summary>
    public Animator? panim;

    private bool touchedLastFrame;

    // A press that began while play was paused (on the pause's own buttons, say) steers nothing
    // until it is lifted, so clicking RESUME does not send the ship towards the pointer.
    private bool touchFromPause;

    protected internal override void OnCreate() => Bind();

    protected internal override void OnFirstFrame() => Bind();

    private void Bind()
    {
        if (Object.Name == "triangle")
        {
            panim = GetComponent<Animator>();
        }
    }

    protected internal override void OnFrame()
    {
        var input = World.InputState;
        if (input.TouchCount <= 0)
        {
            // The lean is cleared when the finger lifts, not in every frame without a touch, so
            // it does not undo the lean of the keys moving the ship.
            if (touchedLastFrame)
            {
                Lean(false, false);
            }
            touchedLastFrame = false;
            touchFromPause = false;
            destiny = Vector3.Zero;
            return;
        }
        if (touchFromPause || PauseMenu.Holds(World))
        {
            touchFromPause = true;
            return;
        }
        touchedLastFrame = true;
        touch = input.Touch0;
        destiny = World.Camera.ScreenToWorld(touch);
        Lean(false, false);
        var x = Object.Position.X;
        if (destiny.X > 0)
        {
            if (x < Bound)
            {
                Object.Position += new Vector3(playerStruct.speed, 0, 0);
                Lean(false, true);
            }
        }
        else if (destiny.X < 0)
        {
            if (x > -Bound)
            {
                Object.Position -= new Vector3(playerStruct.speed, 0, 0);
                Lean(true, false);
            }
        }
    }

    private void Lean(bool left, bool right)
    {
        if (panim is null)
        {
            return;
        }
        panim.SetBool("right", right);
        panim.SetBool("left", left);
    }
}
