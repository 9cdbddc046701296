namespace Trigon;

/// <summary>Back to the title.</summary>
public sealed class backtotitle : Component
{
    public void titlescreen() => World.LoadScene("introScreen");
}
