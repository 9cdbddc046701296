namespace Trigon;

/// <summary>
/// Moves its object straight up the screen by <see cref="speed"/> every physics step, whatever the
/// object's rotation, and removes it 0.1 s after its y has passed <see cref="howtall"/>. The
/// object's colliders are swept: the power-ups raise the speed without a limit, and a shot that
/// moves further than an enemy is tall in one step still hits what it flies through.
/// </summary>
public sealed class basicMoveUp : Component
{
    /// <summary>Step along world up per physics step, in world units; the gun sets it per bullet.</summary>
    public float speed = 0.05f;

    /// <summary>The object is removed once its y is above this.</summary>
    public int howtall = 5;

    protected internal override void OnCreate()
    {
        var comps = Object.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider collider)
            {
                collider.Swept = true;
            }
        }
    }

    protected internal override void OnStep()
    {
        Object.Position += Vector3.UnitY * speed;
        if (Object.Position.Y > howtall)
        {
            // Asked again every step until it happens; a repeated request changes nothing.
            Destroy(Object, 0.1f);
        }
    }
}
