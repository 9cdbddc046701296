using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Enemies;

/// <summary>A field full of moving enemies costs no garbage from frame to frame.</summary>
public sealed class SteadyStateTests
{
    [Fact]
    public void MovingEnemiesAllocateNothingPerFrame()
    {
        using var game = new GameTestWorld();
        foreach (var (name, x, y) in Trigon.Content.EnemyMarkers.Turns)
        {
            game.Marker(name, x, y);
        }
        for (var i = 0; i < 4; i++)
        {
            game.Spawn("w", o => o.Tagged("viborear"), new Vector3(i - 2, 3, 0));
        }
        game.Ship(0, -3);
        var movers = new Action<SceneObject>[]
        {
            o => o.With<moveHori>(), o => o.With<moveHorCanon>(), o => o.With<moveVertHor>(), o => o.With<MoveVertSark>(),
            o => o.With<ellipticalMove>(), o => o.With<cardioid>(), o => o.With<bee>(), o => o.With<butterfly>(),
            o => o.With<ufitodownup>(), o => o.With<viborear>(), o => o.With<spinRound>(), o => o.With<RotateMe>(),
            o => o.With<keepLookingDown>(), o => o.With<bombmomentumMov>(m => m.dir = 2),
            o => o.With<spinRound>().With<NinjaStar>().With<NinjastarActivated>(),
        };
        for (var copy = 0; copy < 20; copy++)
        {
            foreach (var build in movers)
            {
                game.Spawn("enemy", build, new Vector3(copy * 0.1f, 1, 0));
            }
        }

        game.RunUntil(5);
        // Frame by frame, so a failure names the frames that allocated; the figures go in an
        // array made beforehand, so the measuring itself allocates nothing.
        var perFrame = new long[600];
        for (var f = 0; f < perFrame.Length; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Tick(1);
            perFrame[f] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocated = perFrame.Sum();

        var frames = perFrame.Select((bytes, f) => (bytes, f)).Where(x => x.bytes > 0).Select(x => $"frame {x.f}: {x.bytes} B");
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 600 frames: {string.Join("; ", frames.Take(8))}");
    }
}
