namespace Trigon.Tests.Player;

/// <summary>The ship's per-frame work allocates nothing: controls, health, hearts, lives, the hit flash and the bomb button.</summary>
public sealed class SteadyStateTests
{
    [Fact]
    public void AMovingHitShipWithItsHudAllocatesNothingPerFrame()
    {
        using var f = new ShipFixture("vshape");
        var guns = new List<constantShoot>();
        iamTriangle.CollectGuns(f.TheShip, guns);
        guns.ForEach(g => g.timeinbet = float.MaxValue); // bullets are spawns, which may allocate
        f.PressButton("bomb");
        f.Tick(120);

        // A runtime's one-off work (a method promoted to optimised code, a cache filled) can land
        // in any round; something the frames allocate lands in every one of them.
        var allocated = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++)
            {
                f.TouchAt(i % 100 < 50 ? 3f : -3f);
                f.Hold("mleft", i % 60 < 20);
                playerStruct.phealth = 2.5f + (i % 3);
                f.Health.takeDamage(0f);
                f.Tick();
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(allocated < 256, $"{allocated} bytes allocated over 300 frames");
    }
}
