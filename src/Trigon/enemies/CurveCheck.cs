namespace Trigon;

/// <summary>The one check the closed-curve movers share: a period that is not a positive number freezes the curve.</summary>
internal static class CurveCheck
{
    public static bool BadPeriod(Component curve, float timedo)
    {
        if (timedo > 0 && float.IsFinite(timedo))
        {
            return false;
        }
        curve.World.Log.Warning($"{curve.GetType().Name} on \"{curve.Name}\": period timedo {timedo} is not a positive number; it stands still");
        return true;
    }
}
