using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Tests.Services;

public sealed class LocalGameServicesTests
{
    [Fact]
    public void SignInSucceedsAfterItsDelayAndOnlyBetweenFrames()
    {
        using var game = new LocalServicesWorld(signInFrames: 3);
        var results = new List<bool>();
        game.Client.Authenticate(results.Add);
        game.Client.Authenticate(results.Add);
        Assert.True(game.SignIn());
        Assert.Equal([true, true], results);
        Assert.True(game.Client.IsAuthenticated);
        Assert.StartsWith("PILOT ", game.Client.UserName);
        Assert.Equal(32, game.Client.Id.Length);
    }
}
