namespace Trigon;

/// <summary>Stronger shots: <see cref="playerStruct.damage"/> rises by <see cref="deltaforce"/>.</summary>
public sealed class strongerShot : PowerUp
{
    public float deltaforce = 0.25f;

    public strongerShot() => position = new Vector3(-1.5f, -4.25f, 0);

    protected override void Apply(SceneObject ship) => playerStruct.damage += deltaforce;
}
