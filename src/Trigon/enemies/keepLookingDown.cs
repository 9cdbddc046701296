namespace Trigon;

/// <summary>Keeps its object facing down the screen (a half turn in the world) every frame, undoing any other rotation.</summary>
public sealed class keepLookingDown : Component
{
    protected internal override void OnFrame() => Object.Rotation = 180f;
}
