using Trigon.Platform;

namespace Trigon.Engine.Tests;

/// <summary>
/// A component costs the same whenever it is made: what a spawn allocates must not depend on
/// when the garbage collector last ran (any thread of the process may make it run).
/// </summary>
public sealed class ComponentCostTests
{
    private sealed class Probe : Component
    {
    }

    private static long CostOfOne()
    {
        var o = new SceneObject("probe");
        var before = GC.GetAllocatedBytesForCurrentThread();
        o.Add<Probe>();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_component_made_after_a_collection_costs_what_it_cost_before()
    {
        CostOfOne();
        var warm = CostOfOne();
        for (var round = 0; round < 3; round++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.Equal(warm, CostOfOne());
        }
    }
}
