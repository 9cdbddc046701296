namespace Trigon;

/// <summary>The title's RUNS button: opens the screen of the runs kept on this machine.</summary>
public sealed class RunsButton : Component
{
    public void Open() => Runs.RunsScreen.Open(World);
}
