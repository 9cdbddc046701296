namespace Trigon;

/// <summary>Spawns, on its first frame, the level director stored at the current level index.</summary>
public sealed partial class levelStruct
{
    /// <summary>The eleven director templates; entry i runs level index i.</summary>
    public Template?[] Manags = Array.Empty<Template?>();

    protected internal override void OnFirstFrame()
    {
        if ((uint)level >= (uint)Manags.Length || Manags[level] is null)
        {
            Log.Error($"levelStruct: no level director for level index {level}");
            return;
        }
        World.Spawn(Manags[level]!, Object.Position, Object.Rotation);
    }
}
