using Trigon.Platform;

namespace Trigon.Content;

/// <summary>Turns its object a fixed step every frame, whatever the time scale.</summary>
public sealed class FrameSpin : Component
{
    public float DegreesPerFrame = 1f;

    protected internal override void OnFrame() => Object.Rotate(DegreesPerFrame);
}
