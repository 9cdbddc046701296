namespace Trigon;

/// <summary>
/// The pause overlay of play ("pausecanvas"): the game stops (time scale 0) while it is open and
/// goes on at the time scale it had when it closes, so a pause during the game-over freeze stays
/// frozen. From it the options overlay opens, and play can be left for the title.
/// </summary>
public sealed class PauseMenu : Component
{
    private Canvas? canvas;
    private Canvas? gameOverButtons;
    private Button? pauseButton;
    private float scaleBefore = 1f;

    public bool IsPaused => canvas is { Enabled: true };

    protected internal override void OnCreate()
    {
        canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.Enabled = false;
        }
        gameOverButtons = Find("canvasbuttons")?.GetComponent<Canvas>();
        pauseButton = Find("pausebutton")?.GetComponent<Button>();
    }

    /// <summary>Over the game-over buttons there is nothing to pause: the pause button goes while they show.</summary>
    private bool GameIsOver => gameOverButtons is { IsShown: true };

    protected internal override void OnFrame()
    {
        if (pauseButton is not null)
        {
            var on = !GameIsOver;
            pauseButton.Interactable = on;
            pauseButton.ImageVisible = on;
        }
    }

    public void Pause()
    {
        if (canvas is null || canvas.Enabled || GameIsOver)
        {
            return;
        }
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        canvas.Enabled = true;
    }

    public void Resume()
    {
        if (canvas is null || !canvas.Enabled)
        {
            return;
        }
        canvas.Enabled = false;
        Time.TimeScale = scaleBefore;
    }

    /// <summary>Leaves the run for the title, as the restart after game over does.</summary>
    public void Quit()
    {
        Time.TimeScale = 1f;
        gameOver.iscont = true;
        levelStruct.level = 0;
        World.LoadScene("introScreen");
    }

    public void Options() => Find("options")?.GetComponent<OptionsMenu>()?.Open();
}
