namespace Trigon;

/// <summary>
/// How a hit and a death feel: a short shake of the view at every hit, and at the ship's death a
/// large explosion where it was and a longer shake. With reduced flashes the view holds still and
/// the death explosion is the softer one, without its flash. Watches the ship; changes nothing of it.
/// </summary>
public sealed class ShipFeedback : Component
{
    public const float HitShake = 0.12f;
    public const float HitShakeSeconds = 0.22f;
    public const float DeathShake = 0.35f;
    public const float DeathShakeSeconds = 0.7f;

    public Template? deathBlast;
    public Template? softDeathBlast;

    private float lastHealth = float.NaN;
    private playerHealth? watched;
    private bool wasAlive;

    protected internal override void OnFrame()
    {
        World.Camera.StepShake(DeltaTime);
        var ship = FindWithTag("Player");
        var health = ship?.GetComponent<playerHealth>();
        if (health != watched)
        {
            watched = health;
            wasAlive = health?.alive ?? false;
            lastHealth = playerStruct.phealth;
            return;
        }
        if (health is null)
        {
            return;
        }
        if (playerStruct.phealth < lastHealth)
        {
            Shake(HitShake, HitShakeSeconds);
        }
        lastHealth = playerStruct.phealth;
        if (wasAlive && !health.alive)
        {
            var blast = GameSettings.ReducedFlashes ? softDeathBlast : deathBlast;
            if (blast is not null)
            {
                World.Spawn(blast, health.Object.Position);
            }
            Shake(DeathShake, DeathShakeSeconds);
        }
        wasAlive = health.alive;
    }

    private void Shake(float amplitude, float seconds)
    {
        if (!GameSettings.ReducedFlashes)
        {
            World.Camera.Shake(amplitude, seconds);
        }
    }
}
