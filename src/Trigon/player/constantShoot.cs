namespace Trigon;

/// <summary>
/// A gun of the ship. Each physics step adds the step time to <see cref="timet"/>; once it is
/// strictly greater than <see cref="timeinbet"/> the gun fires one <see cref="bullet"/> carrying
/// the current bullet speed and damage, and starts counting again from 0. The interval is the
/// gun's own <see cref="timeinbet"/>: copied from <see cref="playerStruct.shootfreq"/> when the gun
/// is made, written again by the ship's set-up and lowered by the faster-shot power-up.
/// </summary>
public sealed class constantShoot : Component
{
    public Template? bullet;

    /// <summary>Seconds since the last shot.</summary>
    public float timet;

    /// <summary>Seconds between two shots.</summary>
    public float timeinbet;

    /// <summary>The last bullet fired.</summary>
    public SceneObject? b1;

    protected internal override void OnCreate() => timeinbet = playerStruct.shootfreq;

    protected internal override void OnStep()
    {
        timet += FixedDeltaTime;
        if (timet <= timeinbet)
        {
            return;
        }
        timet = 0;
        if (bullet is null)
        {
            return;
        }
        b1 = World.Spawn(bullet, Object.Position, Object.Rotation);
        var mover = b1.GetComponent<basicMoveUp>();
        if (mover is not null)
        {
            mover.speed = playerStruct.speedb;
        }
        var load = b1.GetComponent<damagePlayer>();
        if (load is not null)
        {
            load.damage = playerStruct.damage;
        }
    }
}
