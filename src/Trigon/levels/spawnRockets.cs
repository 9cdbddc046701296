namespace Trigon;

/// <summary>
/// The rocket dropper: in cycles of a little over a second it drops a rocket straight above a ship
/// that sits beyond x = ±5.5 at the end of a cycle; the cycle after a throw never throws.
/// </summary>
public sealed class spawnRockets : Component
{
    public Template? rocket;

    public SceneObject? player;

    /// <summary>Every rocket points down the screen: a half turn about the screen normal.</summary>
    public float rotation;

    public Vector3 place;

    public float timer;

    public float timetrue = 1f;

    public bool town;

    protected internal override void OnCreate() => player = FindWithTag("Player");

    protected internal override void OnFirstFrame() => rotation = 180f;

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (player is null || player.IsRemoved)
        {
            // Follows the ship found at creation only; without it nothing is dropped.
            if (timer > timetrue)
            {
                timer = 0;
                town = false;
            }
            return;
        }
        var x = player.Position.X;
        if ((x > 5.5f || x < -5.5f) && !town && timer > timetrue)
        {
            ThrowRocket();
            town = true;
            timer = 0;
        }
        if (timer > timetrue)
        {
            timer = 0;
            town = false;
        }
    }

    public void ThrowRocket()
    {
        place = new Vector3(player!.Position.X, 7, 0);
        if (rocket is not null)
        {
            World.Spawn(rocket, place, rotation);
        }
    }
}
