namespace Trigon;

/// <summary>Raises <see cref="GameManager.level"/> whenever the field is clear, at most once every 5 s.</summary>
public sealed class LevelChanger : Component
{
    public readonly List<SceneObject> enems = new();

    public bool haveIchanged;

    protected internal override void OnFrame() => LoadNextLevel();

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
            StartRoutine(resethaveichanged());
        }
    }

    private IEnumerator<float> resethaveichanged()
    {
        yield return 5f;
        haveIchanged = false;
    }
}
