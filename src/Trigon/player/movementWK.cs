namespace Trigon;

/// <summary>
/// Keyboard and gamepad control of the ship through the named buttons "mleft" and "mright": one
/// step of <see cref="playerStruct.speed"/> per frame while held ("mleft" wins when both are),
/// and at a bound marker the ship comes back in at the other one.
/// </summary>
public sealed class movementWK : Component
{
    public Animator? panim;

    public SceneObject? limitL;

    public SceneObject? limitR;

    private bool triangle;
    private bool heldLastFrame;

    protected internal override void OnCreate()
    {
        panim = GetComponent<Animator>();
        limitL = Find("limitL");
        limitR = Find("limitR");
    }

    protected internal override void OnFrame()
    {
        triangle = Object.Name == "triangle";
        if (PauseMenu.Holds(World))
        {
            return; // the keys held through a pause move nothing; their lean stays as it was
        }
        var input = World.InputState;
        if (input.GetButton("mleft"))
        {
            Lean(false, false);
            MoveL();
            heldLastFrame = true;
        }
        else if (input.GetButton("mright"))
        {
            Lean(false, false);
            MoveR();
            heldLastFrame = true;
        }
        else if (heldLastFrame)
        {
            // Cleared when the keys are let go, not in every frame without them, so the lean of
            // the touch control moving the ship stays.
            Lean(false, false);
            heldLastFrame = false;
        }
    }

    public void MoveL()
    {
        Lean(true, false);
        if (limitL is null || limitR is null)
        {
            return;
        }
        Object.Position = EdgeWrap.Step(Object.Position, limitL, limitR, new Vector3(playerStruct.speed, 0, 0), rightwards: false);
    }

    public void MoveR()
    {
        Lean(false, true);
        if (limitL is null || limitR is null)
        {
            return;
        }
        Object.Position = EdgeWrap.Step(Object.Position, limitL, limitR, new Vector3(playerStruct.speed, 0, 0), rightwards: true);
    }

    private void Lean(bool left, bool right)
    {
        if (!triangle || panim is null)
        {
            return;
        }
        // The side that leans is set first, then the other is cleared.
        if (left)
        {
            panim.SetBool("left", true);
            panim.SetBool("right", false);
        }
        else
        {
            panim.SetBool("right", right);
            panim.SetBool("left", false);
        }
    }
}
