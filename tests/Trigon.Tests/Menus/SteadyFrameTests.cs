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

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Tick(120);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }
}
