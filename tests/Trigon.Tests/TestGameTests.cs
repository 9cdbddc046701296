using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;
using Xunit.Sdk;

namespace Trigon.Tests;

/// <summary>The test harness itself: a wait that fails says what it waited for, and a game leaves nothing behind.</summary>
public sealed class TestGameTests
{
    [Fact]
    public void RunUntilStopsOnTheFrameTheConditionHoldsAndNamesWhatNeverCame()
    {
        using var game = TestGame.Builder().Build();

        Assert.Equal(0, game.RunUntil(() => true, 0, "nothing")); // already so: no frame runs
        Assert.Equal(5, game.RunUntil(() => game.Frame == 5, 10, "frame 5"));
        Assert.Equal(5, game.Frame);

        var e = Assert.Throws<FailException>(() => game.RunUntil(() => false, 30, "the boss to arrive"));
        Assert.Contains("waited 30 frames for the boss to arrive", e.Message);
        Assert.Contains("at frame 35", e.Message);
        Assert.Equal(35, game.Frame);
    }

    [Fact]
    public void DisposingPutsTheProcessStateBackAndRemovesTheDataDirectory()
    {
        string data;
        using (var game = TestGame.Builder().GameContent().Records(() => coinmanager.ncoins = 40).Build())
        {
            Assert.Equal(40, coinmanager.ncoins); // set up before the world is made
            data = game.DataDir;
            Assert.True(Directory.Exists(data));
            levelStruct.level = 9;
            GameSettings.SetMusicVolume(0.1f);
            persistance.SaveShips(); // the game writes into its own folder
            Assert.True(File.Exists(Path.Combine(data, "nxnx.gd")));
        }

        Assert.Equal((0, 0), (coinmanager.ncoins, levelStruct.level));
        Assert.Null(World.Current);
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void ABossLeftInAnAbandonedWorldIsNotLiveInTheNextGame()
    {
        using (var game = TestGame.Builder().Build())
        {
            game.Spawn("boss", o => o.With<enemyHealth>(h => h.pcurhealth = 10).With<bossMark>());
            Assert.Single(bossMark.LiveIn(game.World));
        } // the world is dropped with its boss still in it, as a test that ends mid-fight leaves it

        using var next = TestGame.Builder().Build();
        Assert.Empty(bossMark.LiveIn(next.World)); // or the next boss bar would show a boss from a dead world
    }

    [Fact]
    public void AFolderOfTheTestsOwnIsLeftInPlace()
    {
        using var folder = new TempDirectory();
        using (var game = TestGame.Builder().DataDirectory(folder.Path).Build())
        {
            game.World.Files.WriteAtomic(game.World.Files.PathOf("note.txt"), "kept"u8);
        }
        Assert.True(File.Exists(folder["note.txt"]));
    }

    [Fact]
    public void AnInputScriptDrivesTheGame()
    {
        using var game = TestGame.Builder().InputScript("2 hold mleft\n+2 release mleft").Build();

        var held = new List<bool>();
        game.RunUntil(() => game.Frame == 5, 5, "five frames", () => held.Add(game.World.InputState.GetButton("mleft")));

        Assert.Equal([false, true, true, false, false], held);
    }
}
