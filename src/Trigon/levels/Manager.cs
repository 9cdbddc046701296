namespace Trigon;

/// <summary>Spawns the level's background on its first frame, chosen by the level index.</summary>
public sealed class Manager : Component
{
    /// <summary>Declared for <see cref="Loader"/>'s check; nothing in the game assigns it.</summary>
    public static Component? instance;

    /// <summary>Background templates by level index.</summary>
    public Template[] backgs = Array.Empty<Template>();

    public int backgnum;

    public Vector2 bgpos;

    /// <summary>Lifetime of background pieces that carry a timed removal, in seconds.</summary>
    public float timebackg = 10f;
}
