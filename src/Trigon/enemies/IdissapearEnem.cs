namespace Trigon;

/// <summary>
/// The kill bonus and the explosion of an enemy. In the frame the enemy is found dead it adds
/// <c>points / time alive * 100</c> to the score, once, and explodes, once: the faster the kill,
/// the larger the bonus. The time alive counts as at least <see cref="MinSeconds"/> for the
/// enemy's starting health, the time a fresh ship's gun needs to shoot that much health off; so
/// a piece shot in its first frame, or a bomb on a spawn point, scores what a quick, clean kill
/// scores and no more.
/// </summary>
public sealed class IdissapearEnem : Component
{
    /// <summary>The shortest time alive that counts: a second, plus this much per point of starting health.</summary>
    public const float SecondsPerHealth = 1f;

    public enemyHealth? PH;

    /// <summary>The enemy's worth; a template setting.</summary>
    public int points = 1;

    /// <summary>Seconds of frame time since the enemy's first frame.</summary>
    public float timer;

    /// <summary>The health the enemy started with, read at creation.</summary>
    public float startHealth;

    /// <summary>The bonus this kill scored, 0 until it is killed.</summary>
    public int scored;

    private explode? boom;
    private bool done;

    protected internal override void OnCreate()
    {
        PH = GetComponent<enemyHealth>();
        boom = GetComponent<explode>();
        startHealth = PH?.pcurhealth ?? 0f;
    }

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (done || PH is null || PH.pcurhealth > 0)
        {
            return;
        }
        done = true;
        scored = KillBonus(points, timer, MinSeconds(startHealth));
        playerStruct.gscore = AddScore(playerStruct.gscore, scored);
        RunRecord.Of(World).Kill(scored, Object.Name);
        ScorePopup.Show(World, Object.Position, scored);
        boom?.ExplodeH();
    }

    /// <summary>The shortest time alive a kill of an enemy with <paramref name="health"/> counts as.</summary>
    public static float MinSeconds(float health) => 1f + (SecondsPerHealth * MathF.Max(0f, health));

    /// <summary>
    /// The bonus for a kill after <paramref name="seconds"/>, counted as at least
    /// <paramref name="minSeconds"/> and never less than one frame, so the bonus stays finite.
    /// </summary>
    public static int KillBonus(int points, float seconds, float minSeconds = 0f)
    {
        var elapsed = MathF.Max(MathF.Max(seconds, minSeconds), GameClock.FrameLength);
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
