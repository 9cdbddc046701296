namespace Trigon;

/// <summary>Turns its object about the screen normal by <see cref="speedr"/> degrees per second, stepping with the physics.</summary>
public sealed class spinRound : Component
{
    /// <summary>Degrees per second; positive turns anticlockwise.</summary>
    public float speedr = 200f;

    protected internal override void OnStep() => Object.Rotate(speedr * FixedDeltaTime);
}
