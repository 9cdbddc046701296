namespace Trigon;

/// <summary>
/// What the two playlist players share: the audio sources of their own object, bound in the
/// order the object carries them, and one step a frame. The first source starts on the first
/// frame; on every frame on which none of them plays, the playlist position moves on by one and
/// the source standing at the new position starts. A source without a clip never plays, so the
/// position runs past it a frame at a time.
/// </summary>
public abstract class MusicPlaylist : Component
{
    private AudioSource?[] sources = Array.Empty<AudioSource?>();

    /// <summary>The playlist position, 0 at creation.</summary>
    public int cont;

    protected abstract int SourceCount { get; }

    /// <summary>Which source plays at playlist position <paramref name="position"/>, or -1 for none.</summary>
    protected abstract int SourceAt(int position);

    protected abstract void Bind(AudioSource?[] found);

    protected internal override void OnCreate()
    {
        var list = new List<AudioSource>();
        Object.GetComponents(list);
        sources = new AudioSource?[SourceCount];
        for (var i = 0; i < sources.Length && i < list.Count; i++)
        {
            sources[i] = list[i];
        }
        if (list.Count < SourceCount)
        {
            Log.Warning($"{GetType().Name} on {Object.Name}: {list.Count} audio sources for {SourceCount} tracks; the missing ones are skipped");
        }
        Bind(sources);
    }

    protected internal override void OnFirstFrame() => sources[0]?.Play();

    protected internal override void OnFrame()
    {
        if (!AnyPlaying())
        {
            cont++;
        }
        var index = SourceAt(cont);
        if (index >= 0 && !AnyPlaying())
        {
            sources[index]?.Play();
        }
    }

    private bool AnyPlaying()
    {
        foreach (var s in sources)
        {
            if (s is not null && s.IsPlaying)
            {
                return true;
            }
        }
        return false;
    }
}
