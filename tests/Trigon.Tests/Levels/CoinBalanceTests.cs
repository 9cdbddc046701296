using Trigon.Platform;

namespace Trigon.Tests.Levels;

/// <summary>
/// The coin balance at the ends of the stored number: a coin earned on top of the largest balance
/// used to wrap it to -2147483648 and save that. Earning stops at the top; a negative balance, as a
/// file may hold, stays negative and counts up as usual.
/// </summary>
public sealed class CoinBalanceTests
{
    public static TheoryData<string, int, int> LevelEnds => new()
    {
        // the end that pays, the balance before, the balance shown and stored after
        { "level one", int.MaxValue, int.MaxValue },
        { "level one", -45, -44 },
        { "campaign finish", int.MaxValue - 1, int.MaxValue },
        { "campaign finish", int.MaxValue - 2, int.MaxValue },
        { "boss challenge", int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(LevelEnds))]
    public void CoinsEarnedAtALevelsEnd_StopAtTheTop(string end, int before, int after)
    {
        using var f = new LevelFixture();
        coinmanager.ncoins = before;
        switch (end)
        {
            case "level one":
                f.Director<ManagerLevel1>(x => x.stage = 8);
                break;
            case "campaign finish":
                levelStruct.level = 7;
                f.Director<ManagerLEvel8>(x => x.stage = 8);
                break;
            default:
                levelStruct.level = 8;
                f.Director<ManagerLevel9>(x => x.stage = 7.5f, o => o.With<UiLabel>().With<manageBossCh>());
                break;
        }

        f.Tick();

        Assert.Equal((after, after), (coinmanager.ncoins, f.StoredCoins()));
    }

    [Theory]
    [InlineData(int.MaxValue, 1, 0, int.MaxValue)]
    [InlineData(int.MaxValue - 3, 5, 0, int.MaxValue)]
    [InlineData(int.MinValue, 0, 1, int.MinValue)]
    [InlineData(-10, 3, 0, -7)]
    [InlineData(5, 0, 40, -35)]
    public void AddAndSpend_StopAtTheEndsOfTheNumber(int before, int added, int spent, int after)
    {
        coinmanager.ncoins = before;
        try
        {
            coinmanager.addcoins(added);
            coinmanager.spendcoins(spent);

            Assert.Equal(after, coinmanager.ncoins);
        }
        finally
        {
            coinmanager.ncoins = 0;
        }
    }
}
