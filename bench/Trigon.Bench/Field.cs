namespace Trigon.Bench;

/// <summary>
/// The playing field both simulations share, and the one motion rule they both apply every
/// physics step: move by the velocity, and bounce (mirror the position back inside and turn the
/// velocity round) at x = ±6 and y = ±8.
/// </summary>
internal static class Field
{
    public const float HalfWidth = 6f;
    public const float HalfHeight = 8f;

    public const float Step = Trigon.Platform.GameClock.StepLength;

    /// <summary>One axis of the motion rule. Both simulations call this, so their arithmetic is identical.</summary>
    public static void Move(ref float p, ref float v, float half)
    {
        p += v * Step;
        if (p > half)
        {
            p = half + half - p;
            v = -v;
        }
        else if (p < -half)
        {
            p = -half - half - p;
            v = -v;
        }
    }
}

/// <summary>The starting state of one body: where it is, how it moves, how big it is, whether it listens for contacts.</summary>
internal readonly record struct BodySeed(float X, float Y, float Vx, float Vy, float Radius, bool Handler)
{
    public static BodySeed Random(Random rng, float radius, double handlerShare) => new(
        (float)((rng.NextDouble() * 2 - 1) * Field.HalfWidth),
        (float)((rng.NextDouble() * 2 - 1) * Field.HalfHeight),
        (float)((rng.NextDouble() * 2 - 1) * 3),
        (float)((rng.NextDouble() * 2 - 1) * 3),
        radius,
        rng.NextDouble() < handlerShare);
}
