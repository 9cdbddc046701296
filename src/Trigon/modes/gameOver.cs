namespace Trigon;

/// <summary>
/// The game-over screen of the gameplay scene: the canvas of "canvasbuttons" is shown in the frame
/// the lives reach 0, and 2.5 s of game time later the game freezes until continue or restart.
/// </summary>
public sealed partial class gameOver
{
    public const float FreezeDelay = 2.5f;

    public Canvas? canvas;

    private Routine? freeze;

    protected internal override void OnCreate()
    {
        canvas = Find("canvasbuttons")?.GetComponent<Canvas>();
        if (canvas is null)
        {
            Log.Warning("no \"canvasbuttons\" canvas in this scene: the game-over buttons cannot be shown");
            return;
        }
        canvas.Enabled = false;
    }

    protected internal override void OnFrame()
    {
        if (playerStruct.lives > 0)
        {
            return;
        }
        if (canvas is not null)
        {
            canvas.Enabled = true;
        }
        if (freeze is null)
        {
            GetComponent<AudioSource>()?.Play(); // the game-over tune, once
            freeze = StartRoutine(Freeze());
        }
    }

    private IEnumerator<float> Freeze()
    {
        yield return FreezeDelay;
        Time.TimeScale = 0f;
    }

    /// <summary>Continue: the same level or mode again, from ship selection, with a fresh ship.</summary>
    public void CONT()
    {
        Time.TimeScale = 1f;
        iscont = true;
        RunRecord.Of(World).Continued();
        World.LoadScene("shipSelect");
    }

    /// <summary>Restart: back to the title, the campaign's first level next.</summary>
    public void REST()
    {
        Time.TimeScale = 1f;
        iscont = true;
        levelStruct.level = 0;
        World.LoadScene("IntroScreen");
    }
}
