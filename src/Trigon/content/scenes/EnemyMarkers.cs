using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The invisible marker objects the enemy movers turn at and glide to, for a field of x -6 to 6
/// and y -5 to 5 with the ship's line at y -3. Every marker stays in the upper part of the field,
/// so patrols and glides keep enemies above the ship.
/// </summary>
public static class EnemyMarkers
{
    /// <summary>The turning points, by name: side patrols by x, vertical patrols by y.</summary>
    public static readonly (string Name, float X, float Y)[] Turns =
    {
        // Side patrols of the carriers (moveHori): nearly the whole width.
        ("enemLimL", -5.2f, 3f),
        ("enemLimR", 5.2f, 3f),
        // Side patrols of the cannons (moveHorCanon): a narrower lane.
        ("leftbar", -4.2f, 2.2f),
        ("rightbar", 4.2f, 2.2f),
        // Vertical patrols (moveVertHor): from the top down to just below the middle.
        ("upCxx", 0f, 4.4f),
        ("downCxx", 0f, -0.6f),
        // Vertical patrols in world up (MoveVertSark): a short upper lane.
        ("upL", 0f, 4.5f),
        ("downL", 0f, 1.5f),
        // The heights of the up-and-down glide (ufitodownup): "vib0" up, "vib4" down.
        ("vib0", 0f, 4.2f),
        ("vib4", 0f, 0.2f),
        // Vertical patrol lanes inside an enemy's own container (moveVert reads its parent's
        // children); these two are the scene's spare pair for enemies laid out at the root.
        ("upcross", 0f, 4.3f),
        ("downcross", 0f, 0.8f),
    };

    /// <summary>
    /// The waypoints of the waypoint glide (viborear), in order. The first is never picked as a
    /// destination, so it is the entry point at the top centre.
    /// </summary>
    public static readonly (float X, float Y)[] Waypoints =
    {
        (0f, 4.6f),
        (-4.2f, 3.8f),
        (4.2f, 3.8f),
        (-2.2f, 2.4f),
        (2.2f, 2.4f),
        (0f, 3.2f),
        (-4.6f, 1.2f),
        (4.6f, 1.2f),
        (0f, 0.8f),
    };

    public static void AddTo(SceneLayout scene)
    {
        foreach (var (name, x, y) in Turns)
        {
            scene.Add(name, o => o.At(x, y));
        }
        for (var i = 0; i < Waypoints.Length; i++)
        {
            var (x, y) = Waypoints[i];
            scene.Add($"viborear{i}", o => o.At(x, y).Tagged("viborear"));
        }
    }
}
