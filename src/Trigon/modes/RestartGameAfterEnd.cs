namespace Trigon;

/// <summary>On the end scene: back to the title 12 s after it is shown.</summary>
public sealed class RestartGameAfterEnd : Component
{
    protected internal override void OnFirstFrame() => StartRoutine(RestartGame());

    private IEnumerator<float> RestartGame()
    {
        yield return 12f;
        World.LoadScene("IntroScreen");
    }
}
