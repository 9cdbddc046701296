namespace Trigon;

/// <summary>
/// Starts the level's music: at creation it removes every music object (tag "mumanager") still
/// about, and on its first frame it spawns the music template of the current level index.
/// </summary>
public sealed class musicSpawner : Component
{
    public const string MusicTag = "mumanager";

    /// <summary>Music templates by level index (0 to 10).</summary>
    public Template?[] musics = Array.Empty<Template?>();

    /// <summary>The index of the music in use.</summary>
    public int mnum;

    protected internal override void OnCreate()
    {
        foreach (var old in FindAllWithTag(MusicTag))
        {
            Destroy(old);
        }
    }

    protected internal override void OnFirstFrame()
    {
        mnum = levelStruct.level;
        Instantiater();
    }

    public void Instantiater()
    {
        if ((uint)mnum >= (uint)musics.Length || musics[mnum] is null)
        {
            Log.Error($"musicSpawner: no music for level index {mnum}");
            return;
        }
        Spawn(musics[mnum]!, Object.Position, Object.Rotation);
    }

    /// <summary>Takes the current level index as the music index, without spawning anything.</summary>
    public void mchose() => mnum = levelStruct.level;
}
