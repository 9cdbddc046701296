namespace Trigon;

/// <summary>Sets its object upright (no rotation in the world) on its first frame.</summary>
public sealed class rotatemeHori : Component
{
    protected internal override void OnFirstFrame() => Object.Rotation = 0;
}
