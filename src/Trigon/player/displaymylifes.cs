namespace Trigon;

/// <summary>Kept for the templates that carry it; it has no behaviour.</summary>
public sealed class displaymylifes : Component
{
}
