namespace Trigon;

/// <summary>
/// A bomb: the touching ship's next bomb is ready at once, whatever was left of its wait. Bombs
/// are not counted, so this is what a bomb pick-up can give without making bombs endless.
/// </summary>
public sealed class giveBomb : PowerUp
{
    public int deltabomb = 1;

    public giveBomb() => position = new Vector3(-1.2f, -4.25f, 0);

    protected override void Apply(SceneObject ship) => ship.GetComponentInChildren<throwTheBomb>(includeInactive: true)?.Refill();
}
