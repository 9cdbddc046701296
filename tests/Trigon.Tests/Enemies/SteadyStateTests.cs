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
        // array made beforehand, so the measuring itself allocates nothing. A cost that comes
        // back frame after frame shows in every window of 600 frames; a one-off the runtime pays
        // on its own (a cache it rebuilds after a collection on another thread) shows in one.
        // So the field passes when one of three windows in a row is clean.
        var perFrame = new long[600];
        var windows = new List<string>();
        for (var window = 0; window < 3; window++)
        {
            for (var f = 0; f < perFrame.Length; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                game.Tick(1);
                perFrame[f] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var allocated = perFrame.Sum();
            if (allocated < 1024)
            {
                return;
            }
            var frames = perFrame.Select((bytes, f) => (bytes, f)).Where(x => x.bytes > 0).Select(x => $"frame {(window * 600) + x.f}: {x.bytes} B");
            windows.Add($"{allocated} bytes over frames {window * 600}-{(window * 600) + 599} ({string.Join("; ", frames.Take(8))})");
        }
        Assert.Fail($"every window of 600 frames allocated: {string.Join(" | ", windows)}");
    }
}
