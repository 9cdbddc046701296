namespace Trigon;

/// <summary>A marker component some templates carry; it does nothing.</summary>
public sealed class movHorizwPar : Component
{
}
