namespace Trigon;

/// <summary>
/// The ship's statistics for the current run and the run's score. Ship set-up writes the
/// statistics, power-ups add to them and kills add to the score; the five limits are declared
/// values that nothing consults, so power-ups raise the statistics without bound.
/// </summary>
public static class playerStruct
{
    /// <summary>Upward speed given to each new player bullet, in world units per physics step.</summary>
    public static float speedb;

    /// <summary>Damage carried by each new player bullet.</summary>
    public static float damage;

    /// <summary>The ship's sideways movement step.</summary>
    public static float speed;

    /// <summary>Lives left; game over at 0 or less.</summary>
    public static int lives;

    /// <summary>Current health; 0 or less means the ship is destroyed.</summary>
    public static float phealth;

    /// <summary>Seconds between two shots of the ship's guns.</summary>
    public static float shootfreq;

    /// <summary>Running score of the run.</summary>
    public static int gscore;

    /// <summary>A second score, cleared together with <see cref="gscore"/>; nothing else uses it.</summary>
    public static int halscore;

    /// <summary>Declared limit for <see cref="speedb"/>.</summary>
    public static float maxspeedb = 0.5f;

    /// <summary>Declared limit for the time between shots.</summary>
    public static float mintiminb = 0.2f;

    /// <summary>Declared limit for <see cref="damage"/>.</summary>
    public static float maxdam = 3f;

    /// <summary>Declared limit for <see cref="speed"/>.</summary>
    public static float maxspeed = 0.2f;

    /// <summary>Declared limit for <see cref="shootfreq"/>.</summary>
    public static float maxshootfreq = 0.2f;
}
