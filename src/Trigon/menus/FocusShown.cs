namespace Trigon;

/// <summary>
/// Shows the keyboard and gamepad focus from the screen's first frame, on its first button, so
/// a player who reaches for the keys sees where Enter goes before pressing anything. A press of
/// the pointer hides it again, as on every screen.
/// </summary>
public sealed class FocusShown : Component
{
    protected internal override void OnFirstFrame() => World.Ui.ShowFocus();
}
