namespace Trigon;

/// <summary>
/// A faster fire rate: the touching ship's guns and <see cref="playerStruct.shootfreq"/> (which the
/// next level's guns start from) wait <see cref="deltafreq"/> seconds less between shots, never less
/// than <see cref="playerStruct.mintiminb"/>.
/// </summary>
public sealed class fasterShot : PowerUp
{
    public float deltafreq = 0.08f;

    private readonly List<constantShoot> guns = new();

    public fasterShot() => position = new Vector3(-1f, -4.25f, 0);

    protected override void Apply(SceneObject ship)
    {
        playerStruct.shootfreq = Lower(playerStruct.shootfreq, deltafreq, playerStruct.mintiminb);
        guns.Clear();
        iamTriangle.CollectGuns(ship, guns);
        foreach (var gun in guns)
        {
            gun.timeinbet = Lower(gun.timeinbet, deltafreq, playerStruct.mintiminb);
        }
    }

    /// <summary>An interval made shorter by <paramref name="by"/>, not below the floor; one already below it stays.</summary>
    public static float Lower(float interval, float by, float floor) =>
        interval <= floor ? interval : MathF.Max(interval - by, floor);
}
