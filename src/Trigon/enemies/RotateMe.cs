namespace Trigon;

/// <summary>Turns its object about the screen normal by <see cref="speedr"/> degrees per second of frame time.</summary>
public sealed class RotateMe : Component
{
    /// <summary>Degrees per second; positive turns anticlockwise.</summary>
    public float speedr = 500f;

    protected internal override void OnFrame() => Object.Rotate(speedr * DeltaTime);
}
