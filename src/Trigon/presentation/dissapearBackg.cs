namespace Trigon;

/// <summary>Removes its object a while after its first frame: the background lifetime of the level's "Manager".</summary>
public sealed class dissapearBackg : Component
{
    /// <summary>Lifetime in seconds.</summary>
    public float time = 10f;

    protected internal override void OnCreate()
    {
        var manager = Find("Manager")?.GetComponent<Manager>();
        if (manager is null)
        {
            Log.Warning($"dissapearBackg on {Object.Name}: no Manager in the scene; removed after {time} s");
            return;
        }
        time = manager.timebackg;
    }

    protected internal override void OnFirstFrame() => killme();

    public void killme() => Destroy(Object, time);
}
