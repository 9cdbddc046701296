namespace Trigon;

/// <summary>
/// Fires <see cref="bulletEnem"/> from its object at random intervals of 1.4 to 4.4 s, stepping
/// with the physics; each shot is turned a half turn, so it faces down the screen.
/// </summary>
public sealed class shootDown : Component
{
    public Template? bulletEnem;

    private readonly float timeinbet = 0.9f;
    private float deltatib;
    private float timet;
    private SceneObject? b1;
    private float rotation;

    /// <summary>The last shot fired, while it lasts.</summary>
    public SceneObject? LastShot => b1;

    protected internal override void OnFirstFrame()
    {
        deltatib = Random.Range(0.5f, 3.5f);
        rotation = 180f;
        if (bulletEnem is null)
        {
            Log.Warning($"shootDown on \"{Name}\": no bullet template; it fires nothing");
        }
    }

    protected internal override void OnStep()
    {
        timet += FixedDeltaTime;
        if (timet > timeinbet + deltatib)
        {
            if (bulletEnem is not null)
            {
                b1 = Spawn(bulletEnem, Object.Position, rotation);
            }
            timet = 0;
            deltatib = Random.Range(0.5f, 3.5f);
        }
    }
}
