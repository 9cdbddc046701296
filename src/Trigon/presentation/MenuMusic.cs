namespace Trigon;

/// <summary>
/// On a menu screen: starts the menus' music object unless music is already there (the theme
/// goes on from one menu screen to the next). The object is kept across scene loads until the
/// gameplay scene's <see cref="musicSpawner"/> clears it for the level's own music.
/// </summary>
public sealed class MenuMusic : Component
{
    public Template? music;

    protected internal override void OnFirstFrame()
    {
        if (music is null || FindWithTag(musicSpawner.MusicTag) is not null)
        {
            return;
        }
        World.KeepAcrossLoads(Spawn(music, Vector3.Zero));
    }
}

/// <summary>Plays its object's audio source and starts it again each time it ends.</summary>
public sealed class RepeatMusic : Component
{
    private AudioSource? source;

    protected internal override void OnCreate() => source = GetComponent<AudioSource>();

    protected internal override void OnFrame()
    {
        if (source is { IsPlaying: false })
        {
            source.Play();
        }
    }
}
