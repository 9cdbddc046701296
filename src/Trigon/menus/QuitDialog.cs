namespace Trigon;

/// <summary>
/// The title's "Quit?" question: a modal panel with YES and NO. The title's QUIT button (and Esc,
/// which presses it) opens it; NO (or Esc again) closes it, YES asks the window to close.
/// </summary>
public sealed class QuitDialog : Component
{
    public const string CanvasName = "quitdialog";

    /// <summary>Over the title and its options.</summary>
    public const int Order = 70;

    private Canvas? canvas;

    public bool IsOpen => canvas is { Enabled: true };

    protected internal override void OnCreate()
    {
        canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.Enabled = false;
        }
    }

    public void Open()
    {
        if (canvas is not null)
        {
            canvas.Enabled = true;
        }
    }

    public void No()
    {
        if (canvas is not null)
        {
            canvas.Enabled = false;
        }
    }

    public void Yes()
    {
        if (IsOpen)
        {
            World.Gui.RequestQuit();
        }
    }
}
