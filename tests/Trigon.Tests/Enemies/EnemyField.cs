using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>Small pieces the enemy tests lay out: named markers, a ship to aim at, projectile stand-ins.</summary>
internal static class EnemyField
{
    public static SceneObject Marker(this GameTestWorld game, string name, float x, float y) =>
        game.Spawn(name, _ => { }, new Vector3(x, y, 0));

    /// <summary>The ship the aimed weapons look for, by its tag.</summary>
    public static SceneObject Ship(this GameTestWorld game, float x, float y) =>
        game.Spawn("triangle", o => o.Tagged("Player"), new Vector3(x, y, 0));

    /// <summary>A projectile that only carries a tag, so a test can count and follow what was fired.</summary>
    public static Template Shot(string name = "shot") => new(name, o => o.Tagged("enbullet"));

    /// <summary>Runs frame by frame and calls <paramref name="each"/> after every frame until the game time is reached.</summary>
    public static void RunWatching(this GameTestWorld game, double seconds, Action each)
    {
        while (game.Seconds < seconds - 1e-6)
        {
            game.Tick();
            each();
        }
    }

    public static int Warnings(this GameTestWorld game) => game.Lines(LogLevel.Warning).Length;
}
