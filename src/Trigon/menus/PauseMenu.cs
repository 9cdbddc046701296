namespace Trigon;

/// <summary>
/// The pause overlay of play ("pausecanvas"): the game stops (time scale 0) while it is open and
/// goes on at the time scale it had when it closes, so a pause during the game-over freeze stays
/// frozen. From it the options overlay opens, and play can be left for the title.
/// <para>A pause stops play for real: the ship's controls and the bomb ask <see cref="Holds"/> and
/// do nothing while it is open. The game-over freeze is only a time scale of 0, so under it the
/// per-frame controls keep moving the ship, as they always have.</para>
/// </summary>
public sealed class PauseMenu : Component
{
    private Canvas? canvas;
    private Canvas? gameOverButtons;
    private Button? pauseButton;
    private float scaleBefore = 1f;

    public const string CanvasName = "pausecanvas";

    public bool IsPaused => canvas is { Enabled: true };

    /// <summary>Whether play in this world is paused (a scene without a pause overlay never is).</summary>
    public static bool Holds(World world) => world.Find(CanvasName)?.GetComponent<PauseMenu>() is { IsPaused: true };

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
        World.Drawing.Still = true;
    }

    public void Resume()
    {
        if (canvas is null || !canvas.Enabled)
        {
            return;
        }
        canvas.Enabled = false;
        World.Drawing.Still = false;
        Time.TimeScale = scaleBefore;
    }

    /// <summary>
    /// Leaves the run for the title, as the restart after game over does. The score it had goes to
    /// the mode's boards first, the value the run's file and the summary keep.
    /// </summary>
    public void Quit()
    {
        if (playerStruct.phealth > 0) // a destroyed ship's score is being sent already
        {
            Find("generalscorepusher")?.GetComponent<generalscorepusher>()?.Report();
            if (levelStruct.level == 9)
            {
                GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_endurancetime);
            }
        }
        Time.TimeScale = 1f;
        gameOver.iscont = true;
        levelStruct.level = 0;
        World.LoadScene("introScreen");
    }

    protected internal override void OnRemove()
    {
        if (IsPaused)
        {
            World.Drawing.Still = false; // the next scene starts moving
        }
    }

    public void Options() => Find("options")?.GetComponent<OptionsMenu>()?.Open();
}
