namespace Trigon;

/// <summary>
/// Throws the ship's bomb: spawns <see cref="playerBomb"/> where this object is. Bombs are not
/// counted; instead a bomb needs <see cref="cooldown"/> seconds of game time to come back after
/// each throw, so it cannot be thrown again and again. A throw while it is coming back does nothing.
/// </summary>
public sealed class throwTheBomb : Component
{
    public Template? playerBomb;

    /// <summary>The last bomb thrown.</summary>
    public SceneObject? bombP;

    /// <summary>Seconds a bomb takes to come back after a throw; a template setting.</summary>
    public float cooldown = 8f;

    /// <summary>Seconds left until the next bomb is ready; 0 when ready.</summary>
    public float remaining;

    public bool Ready => remaining <= 0;

    /// <summary>How far the next bomb has come back, 0 just after a throw to 1 when ready.</summary>
    public float Charge => cooldown <= 0 ? 1f : Math.Clamp(1f - (remaining / cooldown), 0f, 1f);

    public void Throw()
    {
        if (!Ready || playerBomb is null)
        {
            return;
        }
        bombP = World.Spawn(playerBomb, Object.Position, Object.Rotation);
        remaining = cooldown;
    }

    /// <summary>Makes the next bomb ready at once (the bomb power-up).</summary>
    public void Refill() => remaining = 0;

    protected internal override void OnFrame()
    {
        if (remaining > 0)
        {
            remaining = MathF.Max(0, remaining - DeltaTime);
        }
    }
}
