namespace Trigon;

/// <summary>A faster ship: <see cref="playerStruct.speed"/> rises by <see cref="deltaspeed"/>.</summary>
public sealed class increaseSpeed : PowerUp
{
    public float deltaspeed = 0.012f;

    public increaseSpeed() => position = new Vector3(-0.7f, -4.25f, 0);

    protected override void Apply(SceneObject ship) => playerStruct.speed += deltaspeed;
}
