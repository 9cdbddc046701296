namespace Trigon;

/// <summary>
/// The difficulty row of the options and of the mode select: one button that says what the next
/// run plays at and steps EASY, NORMAL, HARD round at every press (saved with the options). A
/// choice made here also replaces the command line's <c>--difficulty</c> for the rest of the session.
/// </summary>
public sealed class DifficultyButton : Component
{
    private Button? button;

    protected internal override void OnCreate()
    {
        button = GetComponent<Button>();
        GameSettings.Changed += Refresh;
        Refresh();
    }

    protected internal override void OnRemove() => GameSettings.Changed -= Refresh;

    public void Cycle()
    {
        var next = Difficulty.Next(Difficulty.ForNextRun);
        Difficulty.Launch = null;
        GameSettings.SetDifficulty(next);
    }

    private void Refresh()
    {
        if (button is not null)
        {
            button.Text = "DIFFICULTY: " + Difficulty.Of(Difficulty.ForNextRun).Title;
        }
    }
}
