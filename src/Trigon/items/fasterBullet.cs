namespace Trigon;

/// <summary>Faster bullets: <see cref="playerStruct.speedb"/> rises by <see cref="deltaspeed"/>.</summary>
public sealed class fasterBullet : PowerUp
{
    public float deltaspeed = 0.025f;

    public fasterBullet() => position = new Vector3(-1f, -4.25f, 0);

    protected override void Apply(SceneObject ship) => playerStruct.speedb += deltaspeed;
}
