namespace Trigon.Platform;

/// <summary>What a world is made with; everything left empty gets its headless default.</summary>
public sealed record WorldOptions
{
    public ulong Seed { get; init; } = 1;
    public DataDirectory? Files { get; init; }
    public GameLog? Log { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioOutput? AudioOutput { get; init; }
    public IGameServices? GameServices { get; init; }
    public IAdvertService? Adverts { get; init; }
    public SceneCatalog? Scenes { get; init; }
    public ArtCatalog? Art { get; init; }

    /// <summary>Whether pooled templates reuse removed copies (off: every spawn builds anew, for comparison).</summary>
    public bool Pools { get; init; } = true;
}

/// <summary>A scene load that took effect, and the first frame that ran in the new scene.</summary>
public readonly record struct SceneVisit(long Frame, string Scene);
