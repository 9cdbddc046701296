namespace Trigon;

/// <summary>
/// What every power-up does when the ship ("Player") touches it: spawns its pick-up sound where
/// it is, applies its effect to the touching ship, shows its text at <see cref="position"/> and is
/// removed 0.01 s later. Anything else that touches it is ignored.
/// </summary>
public abstract class PowerUp : Component
{
    /// <summary>The pick-up text.</summary>
    public Template? text;

    /// <summary>Carries the pick-up sound; spawned once per pick-up.</summary>
    public Template? sounder;

    /// <summary>Where the text is shown; fixed per kind of power-up.</summary>
    public Vector3 position { get; protected init; }

    private bool taken;

    protected internal override void OnContactBegin(Collider other)
    {
        if (taken || !other.Object.CompareTag("Player"))
        {
            return;
        }
        // Two colliders of one ship touching in the same step still make one pick-up.
        taken = true;
        Sounder();
        Apply(other.Object);
        if (text is not null)
        {
            World.Spawn(text, position, Object.Rotation);
        }
        Destroy(Object, 0.01f);
    }

    public void Sounder()
    {
        if (sounder is not null)
        {
            World.Spawn(sounder, Object.Position, Object.Rotation);
        }
    }

    /// <summary>The power-up's effect on the ship that touched it.</summary>
    protected abstract void Apply(SceneObject ship);
}
