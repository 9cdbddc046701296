namespace Trigon.Tests.Menus;

/// <summary>Menu screens left alone run their frames without allocating: labels, refreshes and focus reuse what they have.</summary>
public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData("introScreen", false)]
    [InlineData("gamemodeSelect", true)]
    [InlineData("shipSelect", true)]
    [InlineData("store", false)]
    [InlineData("shipstore", true)]
    [InlineData("gamemodestore", false)]
    [InlineData("endScene", true)]
    public void AMenuScreenAllocatesNothingPerFrame(string scene, bool keyboard)
    {
        using var f = new MenuFixture();
        f.Load(scene);
        if (keyboard)
        {
            f.Keys(new Platform.UiEvent(Platform.UiEventKind.NavigateNext, new System.Numerics.Vector2(1, 0)));
        }
        f.Tick(120);

        // The least of three windows: a one-off completion handed over by a service's own thread
        // may land in one of them; whatever runs every frame shows in all three.
        var least = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Tick(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(least == 0, $"{least} bytes in 60 frames");
    }
}
