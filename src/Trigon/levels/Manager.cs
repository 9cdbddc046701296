namespace Trigon;

/// <summary>Spawns the level's background on its first frame, chosen by the level index.</summary>
public sealed class Manager : Component
{
    /// <summary>Background templates by level index.</summary>
    public Template?[] backgs = Array.Empty<Template?>();

    public int backgnum;

    public Vector2 bgpos;

    /// <summary>Lifetime of background pieces that carry a timed removal, in seconds.</summary>
    public float timebackg = 10f;

    protected internal override void OnFirstFrame()
    {
        backgnum = levelStruct.level;
        Instantiater();
    }

    public void Instantiater()
    {
        if ((uint)backgnum >= (uint)backgs.Length || backgs[backgnum] is null)
        {
            Log.Error($"Manager: no background for level index {backgnum}");
            return;
        }
        World.Spawn(backgs[backgnum]!, new Vector3(bgpos.X, bgpos.Y, 0), Object.Rotation);
    }

    /// <summary>A random background at a random offset. Nothing calls it.</summary>
    public void backgchooser()
    {
        backgnum = Random.Range(0, backgs.Length);
        bgpos = new Vector2(Random.Range(-0.3f, 0.3f), Random.Range(-1.6f, 1.6f));
    }

    public void backgSorter() => backgnum = levelStruct.level;
}
