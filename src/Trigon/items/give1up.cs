namespace Trigon;

/// <summary>An extra life: <see cref="playerStruct.lives"/> rises by exactly 1.</summary>
public sealed class give1up : PowerUp
{
    private const int deltalife = 1;

    public give1up() => position = new Vector3(0, -4.25f, 0);

    protected override void Apply(SceneObject ship) => playerStruct.lives += deltalife;
}
