namespace Trigon;

/// <summary>Raises <see cref="GameManager.level"/> whenever the field is clear, at most once every 5 s.</summary>
public sealed class LevelChanger : Component
{
    public readonly List<SceneObject> enems = new(64); // room for a crowded field, so a bigger wave than any before grows nothing

    public bool haveIchanged;

    // The 5 s rest after a raise, in game time. It runs down where a timed routine would (after
    // the frame's callbacks, from the frame after the raise, only while this is active), without
    // making a routine at every wave.
    private const double Rest = 5.0;
    private double restLeft;
    private long restFrom = -1;

    protected internal override void OnFrame() => LoadNextLevel();

    protected internal override void OnGui()
    {
        if (restFrom < 0 || Time.Frame == restFrom)
        {
            return;
        }
        restLeft -= DeltaTime;
        if (restLeft <= 1e-6)
        {
            restFrom = -1;
            haveIchanged = false;
        }
    }

    public void LoadNextLevel()
    {
        enems.Clear();
        foreach (var o in FindAllWithTag("enem"))
        {
            enems.Add(o);
        }
        if (enems.Count == 0 && !haveIchanged)
        {
            GameManager.level += 1;
            haveIchanged = true;
            restLeft = Rest;
            restFrom = Time.Frame;
        }
    }
}
