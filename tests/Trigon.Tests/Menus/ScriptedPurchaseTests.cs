using Trigon.Platform;

namespace Trigon.Tests.Menus;

/// <summary>A whole visit to the store and into play, driven by an input script as a player's taps would be.</summary>
public sealed class ScriptedPurchaseTests
{
    private const string Script = """
        # title, store, ship store, buy the stingray, back to the title, modes, campaign, the stingray
        30 tap storebutton
        +20 tap shipsbutton
        +20 tap stinggrayu
        +20 tap unlockbutton
        +20 tap back
        +20 tap back
        +20 tap start
        +20 tap campaign
        +20 tap stinggray
        """;

    [Fact]
    public void ThirtyCoinsBuyTheStingrayAndItIsFlown()
    {
        using var f = new MenuFixture();
        f.StoreProgress(30);
        GameRecords.ResetForTests();
        f.World.Input = new ScriptedInput(InputScript.Parse(Script));

        f.Load("introScreen");
        f.RunUntil(() => f.World.ActiveScene == "transparency", 260, "the script's last tap to start the campaign");

        Assert.Equal("transparency", f.World.ActiveScene);
        Assert.Equal((true, 0, true, 0), (shipstruct.sg, coinmanager.ncoins, shipChooser.sgray, levelStruct.level));
        Assert.Equal(0, f.StoredCoins());
        Assert.Equal(1, f.File()[^13]); // the stored stingray flag
    }
}
