namespace Trigon;

/// <summary>Removes its object <see cref="timeDie"/> seconds of game time after its first frame.</summary>
public sealed class DestroyMePart : Component
{
    /// <summary>Seconds the object lives after its first frame; a template setting.</summary>
    public float timeDie = 1f;

    protected internal override void OnFirstFrame() => Destroy(Object, timeDie);
}
