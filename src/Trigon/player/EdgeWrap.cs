namespace Trigon;

/// <summary>
/// The ship's side step, which wraps at the edge of the screen: a step left from at or past the
/// left marker puts the ship at the right marker, a step right from at or past the right marker
/// puts it at the left one; anywhere else it moves by the step. Its height and depth stay.
/// </summary>
public static class EdgeWrap
{
    public static Vector3 Step(Vector3 p, SceneObject limitL, SceneObject limitR, Vector3 step, bool rightwards) =>
        rightwards
            ? (p.X >= limitR.Position.X ? new Vector3(limitL.Position.X, p.Y, p.Z) : p + step)
            : (p.X <= limitL.Position.X ? new Vector3(limitR.Position.X, p.Y, p.Z) : p - step);
}
