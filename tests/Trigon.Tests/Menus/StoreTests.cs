/*
 * Plays the store and select screens through taps and direct calls, and checks coins, unlock
 * flags, dialogs, notices and saves. In the ship store a tile tap stores an index in the guide and
 * toggles the dialog; the unlock button then buys whatever the guide holds. Coins and flags are
 * static, so ShipStore writes them to a progress file and lets the screen load them, while other
 * tests set them directly. A new MenuFixture clears the flags, so they are set after it is made.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Menus;

/// <summary>Buying ships and modes in the two store screens, the refresh of their buttons, and the select screens.</summary>
public sealed class StoreTests
{
    /// <summary>The ship store with a progress file holding these coins (and flags), loaded as a player would see it.</summary>
    private static MenuFixture ShipStore(int coins, bool sg = false, bool vs = false, bool sgm = false, bool vsm = false)
    {
        // The caller owns the fixture and disposes it.
        var f = new MenuFixture();
        f.StoreProgress(coins, sg, vs, sgm, vsm);
        // Has to come after the progress is written and before the screen loads, or the test would
        // run on values left in memory.
        GameRecords.ResetForTests(); // the screen's own load brings them back
        f.Load("shipstore");
        return f;
    }

    private static Canvas Dialog(MenuFixture f) => f.Object("buyorunlockcanvas").GetComponent<Canvas>()!;

    /// <summary>
    /// Skips notices that are removed but may still be listed.
    /// </summary>
    private static int Notices(MenuFixture f) => f.World.Objects.Count(o => o.Name == "nenough" && !o.IsRemoved);

    /// <summary>
    /// The prices follow from coins minus what is left: 30, 40, 35 and 45. The first and third rows
    /// hold the exact price, so an equal balance is enough to buy.
    /// </summary>
    [Theory]
    [InlineData("stinggrayu", 30, 0, "sg")]
    [InlineData("vshapeu", 45, 5, "vs")]
    [InlineData("sgraymodu", 35, 0, "sgm")]
    [InlineData("vshapemodu", 100, 55, "vsm")]
    public void ABuySpendsThePriceSetsTheFlagSavesAndClosesTheDialog(string tile, int coins, int left, string flag)
    {
        using var f = ShipStore(coins);
        // Counted before the buy, so that the later assert sees exactly one save caused by it.
        var saves = f.Count(LogLevel.Info, persistance.SavedLine);

        f.Tap(tile);
        Assert.True(Dialog(f).Enabled);
        f.Tap("unlockbutton");

        Assert.Equal(left, coinmanager.ncoins);
        // The balance must match in the stored progress as well as in memory.
        Assert.Equal(left, f.StoredCoins());
        Assert.Equal(flag, Unlocked());
        Assert.Equal(saves + 1, f.Count(LogLevel.Info, persistance.SavedLine));
        Assert.False(Dialog(f).Enabled);
        Assert.Equal(0, Notices(f));
    }

    /// <summary>
    /// Lists the set flags in a fixed order and gives an empty string when none is set, so an
    /// unexpected extra unlock also fails the comparison.
    /// </summary>
    private static string Unlocked() => string.Join(",", new[] { ("sg", shipstruct.sg), ("vs", shipstruct.vs), ("sgm", shipstruct.sgm), ("vsm", shipstruct.vsm) }.Where(p => p.Item2).Select(p => p.Item1));

    [Fact]
    public void OneCoinShortSpawnsOnlyTheNotice()
    {
        // One below the stingray's price of 30.
        using var f = ShipStore(29);
        f.Tap("stinggrayu");
        var saves = f.Count(LogLevel.Info, persistance.SavedLine);

        f.Tap("unlockbutton");

        Assert.Equal(1, Notices(f));
        var notice = f.World.Objects.First(o => o.Name == "nenough");
        Assert.Equal(new Vector3(-3f, 3.7f, 0f), notice.Position);
        // A refused buy keeps the coins and leaves the dialog open.
        Assert.Equal((29, "", true), (coinmanager.ncoins, Unlocked(), Dialog(f).Enabled));
        Assert.Equal(saves, f.Count(LogLevel.Info, persistance.SavedLine));
        f.RunSeconds(3);
        Assert.Equal(0, Notices(f)); // the notice fades and goes
    }

    [Fact]
    public void TheBoughtItemsButtonAndPriceGoAtOnce()
    {
        using var f = ShipStore(100);
        f.Tap("vshapemodu");
        var button = f.Button("vshapemodu");
        var price = f.Object("4vsm");
        Assert.True(button.Interactable && button.ImageVisible && price.ActiveSelf);

        // Calls the buy directly, with no tick afterwards, so the asserts see what it changed by
        // itself. Index 3 is the last ship, at 45 coins: 100 becomes 55.
        f.Get<whichshipbuyFun>("BuyerGuide").wship = 3;
        f.Get<unlockship>("unlocker").BuyShip();

        Assert.Equal(55, coinmanager.ncoins);
        Assert.False(button.Interactable || button.ImageVisible || price.ActiveSelf);
        Assert.True(f.Named("3sg").ActiveSelf); // the others stay for sale // before any further frame
        Assert.True(f.Object("vshapemoduowned").ActiveSelf);
    }

    [Fact]
    public void ASecondTapTogglesTheDialogAndKeepsTheSecondItem()
    {
        using var f = ShipStore(0);
        var guide = f.Get<whichshipbuyFun>("BuyerGuide");

        f.Tap("stinggrayu");
        Assert.Equal((0, true), (guide.wship, Dialog(f).Enabled));
        // The toggle does not look at which tile was tapped: a different one closes the dialog
        // too, but its index is still stored.
        f.Tap("vshapeu");
        Assert.Equal((1, false), (guide.wship, Dialog(f).Enabled));

        // The mode store's guide works the same way.
        var m = new MenuFixture();
        using (m)
        {
            m.Load("gamemodestore");
            var w = m.Get<whichGameMode>("GMbuyerguide");
            // Called twice without a tap: the index stays 0 and the dialog opens and closes again.
            w.chosend();
            w.chosend();
            Assert.Equal((0, false), (w.wgm, Dialog(m).Enabled));
        }
    }

    /// <summary>
    /// The valid indexes run from 0 to 3, so -1 and 4 lie just outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(0)] // the stingray, already bought
    public void OutOfRangeOrAlreadyUnlockedDoesNothing(int index)
    {
        using var f = ShipStore(100, sg: true);
        // Opens the dialog by a normal tap before the index is replaced. It must still be open at
        // the end, as a refused buy does not close it, and 100 coins rule out the price as the
        // reason.
        f.Tap("vshapeu");
        f.Get<whichshipbuyFun>("BuyerGuide").wship = index;
        var saves = f.Count(LogLevel.Info, persistance.SavedLine);

        f.Get<unlockship>("unlocker").BuyShip();
        f.Tick();

        Assert.Equal((100, "sg", true, 0), (coinmanager.ncoins, Unlocked(), Dialog(f).Enabled, Notices(f)));
        Assert.Equal(saves, f.Count(LogLevel.Info, persistance.SavedLine));
    }

    [Fact]
    public void AModeIsBoughtTheSameWay()
    {
        using var f = new MenuFixture();
        f.StoreProgress(60);
        f.Load("gamemodestore");

        f.Tap("bosschallenge");
        f.Tap("unlockbutton");
        f.Tap("endurance");
        f.Tap("unlockbutton");

        // The boss mode costs 50, leaving 10 of 60; that is too little for endurance, which brings
        // the notice instead.
        Assert.Equal((10, true, false), (coinmanager.ncoins, gmstruct.bossch, gmstruct.endur));
        Assert.Equal(1, Notices(f));
        Assert.False(f.Named("cincb").ActiveSelf);
        Assert.True(f.Object("cince").ActiveSelf);
    }

    [Fact]
    public void TwoPressesInOneFrameBuyOnce()
    {
        using var f = ShipStore(80);
        f.Tap("stinggrayu");

        // With 80 coins a second buy at 30 would be affordable and leave 20, so the 50 below
        // proves that only one went through.
        f.Tap("unlockbutton", "unlockbutton");

        Assert.Equal((50, "sg"), (coinmanager.ncoins, Unlocked()));
        Assert.False(Dialog(f).Enabled);
    }

    [Fact]
    public void APressWhileTheScreenIsBeingLeftBuysNothing()
    {
        using var f = ShipStore(80);
        f.Tap("stinggrayu");

        // The way out is pressed first, in the same frame. The coins would cover the ship, so it
        // is the leaving that stops the buy.
        f.Tap("back", "unlockbutton");
        f.Tick();

        Assert.Equal((80, ""), (coinmanager.ncoins, Unlocked()));
        Assert.Equal("store", f.World.ActiveScene);
    }

    [Fact]
    public void StoreButtonsFollowTheFlagsEveryFrameSelectButtonsOnlyAtStart()
    {
        using var store = ShipStore(0);
        Assert.True(store.Button("vshapeu").Interactable);
        // Set behind the screen's back: one tick is enough for the store to notice.
        shipstruct.vs = true;
        store.Tick();
        Assert.False(store.Button("vshapeu").Interactable);

        using var select = new MenuFixture();
        // Must be set before the load, because this screen reads the flags at its start. The vs
        // flag set above is gone with the new fixture, so vshape is expected to be locked.
        shipstruct.sgm = true;
        select.Load("shipSelect");
        Assert.Equal(
            (true, true, false, false),
            (select.Button("triangle").Interactable, select.Button("sgraymod").Interactable, select.Button("vshape").Interactable, select.Named("sgraymodlock").ActiveSelf));
        Assert.True(select.Object("vshapelock").ActiveSelf);

        // Comes too late: five frames on, the button is still locked.
        shipstruct.vs = true;
        select.Tick(5);
        Assert.False(select.Button("vshape").Interactable);
        select.Tap("vshape");
        Assert.Equal("shipSelect", select.World.ActiveScene); // locked: the press is ignored
    }

    [Fact]
    public void ModeSelectEnablesOnlyUnlockedModes()
    {
        using var f = new MenuFixture();
        gmstruct.endur = true;
        f.Load("gamemodeSelect");

        // The halo mode is pressable although no flag was set for it.
        Assert.Equal((true, false, true), (f.Button("endurance").IsPressable, f.Button("bosschall").IsPressable, f.Button("halo").IsPressable));
        Assert.True(f.Object("bosschalllock").ActiveSelf);
        // An unlocked mode has no lock object at all, not a hidden one.
        Assert.Null(f.World.Find("endurancelock"));
    }

    [Fact]
    public void HintsLookAtTheFlagsOnlyWhenTheirScreenStarts()
    {
        using (var all = new MenuFixture())
        {
            (shipstruct.sg, shipstruct.vs, shipstruct.sgm, shipstruct.vsm) = (true, true, true, true);
            // With every ship owned the ship hint is missing, while the mode hint remains because
            // no mode is owned.
            all.Load("store");
            Assert.Null(all.World.Find("shiphint"));
            Assert.NotNull(all.World.Find("modehint"));
        }

        // Exactly the price of the one ship still missing, so the buy completes the set while the
        // screen is open. The hint has to stay, as it was decided at the start.
        using var f = ShipStore(45, sg: true, vs: true, sgm: true);
        f.Tap("vshapemodu");
        f.Tap("unlockbutton");
        f.Tick(3);

        Assert.True(shipstruct.vsm);
        Assert.True(f.Object("hint").ActiveSelf);
    }

    [Theory]
    [InlineData(0, "=  0")]
    [InlineData(30, "=  30")]
    [InlineData(-5, "=  -5")]
    public void CoinLabelsShowTheBalance(int coins, string text)
    {
        using var f = new MenuFixture();
        f.Load("store");

        // Changed after the load, so the label has to pick it up in the next frame. A negative
        // balance is shown as it is, not as 0.
        coinmanager.ncoins = coins;
        f.Tick();

        Assert.Equal(text, f.Get<UiLabel>("coins").Text);
    }
}
