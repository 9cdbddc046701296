namespace Trigon;

/// <summary>
/// The kill bonus and the explosion of an enemy. Every frame the enemy is dead (until it is gone)
/// it adds <c>points / timer * 100</c> to the score and explodes, where <see cref="timer"/> is the
/// time since its first frame: the faster the kill, the larger the bonus.
/// </summary>
public sealed class IdissapearEnem : Component
{
    public enemyHealth? PH;

    /// <summary>The enemy's worth; a template setting.</summary>
    public int points = 1;

    /// <summary>Seconds of frame time since the enemy's first frame.</summary>
    public float timer;

    private explode? boom;
    private int scoredSoFar;
    private int scoredFrames;

    protected internal override void OnCreate()
    {
        PH = GetComponent<enemyHealth>();
        boom = GetComponent<explode>();
    }

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (PH is null || PH.pcurhealth > 0)
        {
            return;
        }
        var bonus = KillBonus(points, timer);
        playerStruct.gscore = AddScore(playerStruct.gscore, bonus);
        scoredSoFar += bonus;
        RunRecord.Kill(scoredSoFar, first: scoredFrames++ == 0);
        boom?.ExplodeH();
    }

    /// <summary>
    /// The bonus for a kill after <paramref name="seconds"/>. A kill in a frame that took no time
    /// (the game frozen) counts as one frame long, so the bonus stays finite.
    /// </summary>
    public static int KillBonus(int points, float seconds)
    {
        var elapsed = MathF.Max(seconds, GameClock.FrameLength);
        var bonus = (float)points / elapsed * 100f;
        return bonus >= int.MaxValue ? int.MaxValue : bonus <= int.MinValue ? int.MinValue : (int)bonus;
    }

    /// <summary>The score plus a bonus, held at the ends of the int range instead of wrapping round.</summary>
    public static int AddScore(int score, int bonus)
    {
        var sum = (long)score + bonus;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
