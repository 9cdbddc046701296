namespace Trigon;

/// <summary>
/// Moves its object straight down the screen by a negative <see cref="speed"/> along world up every
/// physics step, whatever the object's rotation, and removes it 0.1 s after its y has gone below
/// <see cref="howshort"/>.
/// </summary>
public sealed class basicMoveDown : Component
{
    /// <summary>Step along world up per physics step, in world units; negative moves down.</summary>
    public float speed = -0.05f;

    /// <summary>The object is removed once its y is below this.</summary>
    public int howshort = -5;

    /// <summary>Kept for the templates that set it; nothing reads it.</summary>
    public float deltaspeed;

    protected internal override void OnStep()
    {
        Object.Position += Vector3.UnitY * speed;
        if (Object.Position.Y < howshort)
        {
            // Asked again every step until it happens; a repeated request changes nothing.
            Destroy(Object, 0.1f);
        }
    }
}
