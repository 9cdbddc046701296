using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Tests.Menus;

/// <summary>The title's demo: when it starts, what ends it, and that it leaves nothing behind.</summary>
public sealed class AttractModeTests
{
    /// <summary>The player's devices, as the demo sees them: an event or a held key when a test asks.</summary>
    private sealed class Player : IInputSource
    {
        public readonly List<UiEvent> Next = new();
        public bool HoldLeft;

        public void Sample(InputState state, World world)
        {
            state.UiEvents.AddRange(Next);
            Next.Clear();
            state.SetButton("mleft", HoldLeft);
        }
    }

    private static readonly UiEvent AnyKey = new(UiEventKind.Navigate, new System.Numerics.Vector2(0, 1));

    [Fact]
    public void TwentyIdleSecondsOnTheTitleStartADemoAndInputOrSomethingOpenPutsTheTimerBack()
    {
        using var f = new MenuFixture();
        f.Load(TitleScene.Name);
        var timer = f.Get<AttractMode>("attractmode");

        f.Tick(AttractMode.IdleFrames - 100);
        f.Keys(AnyKey); // a key moves the focus: the count starts again
        Assert.Equal(0, timer.IdleFor);
        f.Tick(AttractMode.IdleFrames - 2);
        Assert.False(AttractDemo.Running);

        // The options open over the title: being read, not idle.
        f.Get<OptionsMenu>(OptionsPanel.Name).Open();
        f.Tick(AttractMode.IdleFrames + 10);
        Assert.Equal((TitleScene.Name, false), (f.World.ActiveScene, AttractDemo.Running));
        f.Get<OptionsMenu>(OptionsPanel.Name).Close();
        f.Tick(AttractMode.IdleFrames);
        Assert.True(AttractDemo.Running);
        f.Tick();

        // In play, flown by the pilot, under the banner, in a campaign level.
        Assert.Equal(GameplayScene.Name, f.World.ActiveScene);
        Assert.NotNull(f.World.Find(AttractDemo.ObjectName));
        Assert.InRange(levelStruct.level, 0, 7);
        Assert.True(shipChooser.triangle);
        var ship = f.World.FindWithTag("Player")!;
        var x = ship.Position.X;
        f.Tick(600);
        Assert.NotEqual(x, ship.Position.X); // the pilot moves it
        Assert.Equal(0, f.Log.ErrorCount);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("held button")]
    [InlineData("time")]
    public void AnyInputOrTheDemosEndBringsTheTitleBackWithTheRecordsAsTheyWere(string what)
    {
        using var f = new MenuFixture();
        var player = new Player();
        f.World.Input = player;
        coinmanager.ncoins = 7;
        levelStruct.level = 3;
        f.Load(TitleScene.Name);
        f.Tick(AttractMode.IdleFrames + 30);
        Assert.True(AttractDemo.Running);
        coinmanager.ncoins = 99; // as if the level paid out
        playerStruct.gscore = 1234;

        switch (what)
        {
            case "key":
                player.Next.Add(new UiEvent(UiEventKind.Back, default)); // Esc ends the demo; it pauses nothing
                f.Tick(3);
                break;
            case "held button":
                player.HoldLeft = true;
                f.Tick(3);
                player.HoldLeft = false;
                f.Tick();
                break;
            default:
                f.Tick((int)(AttractDemo.MaxSeconds * 60) + 3);
                break;
        }

        Assert.Equal(TitleScene.Name, f.World.ActiveScene);
        Assert.False(AttractDemo.Running);
        Assert.Null(f.World.Find(AttractDemo.ObjectName));
        Assert.Same(player, f.World.Input);
        Assert.Equal((7, 0, false), (coinmanager.ncoins, playerStruct.gscore, PlayState.Of(f.World).Invulnerable));
        Assert.Equal(1f, f.World.Time.TimeScale);
        // The input that ended it did nothing on the title, the pilot holds nothing any more, and
        // the timer counts again from the title's return.
        Assert.False(f.Get<QuitDialog>(QuitDialog.CanvasName).IsOpen);
        Assert.False(AttractMode.AnyHeld(f.World.InputState));
        var idle = f.Get<AttractMode>("attractmode").IdleFor;
        f.Tick(10);
        Assert.Equal(idle + 10, f.Get<AttractMode>("attractmode").IdleFor);
    }

    [Fact]
    public void ADemoWritesNoProgressNoOptionsAndNothingToTheServicesDatabase()
    {
        using var f = new MenuFixture();
        var client = LocalServices.Install(f.World);
        GameSettings.Load(new DataDirectory(f.DataDir), f.Log);
        GameSettings.SetMusicVolume(0.5f); // the options file exists
        f.StoreProgress(coins: 12);
        f.Load(TitleScene.Name);
        f.Tick(120); // signed in, the title's reports made
        Assert.True(client.Store?.Flush(TimeSpan.FromSeconds(10)) ?? true);
        var files = new[] { f.ProgressFile, Path.Combine(f.DataDir, "settings.json"), Path.Combine(f.DataDir, ServicesStore.FileName) };
        var before = files.Select(File.ReadAllBytes).ToArray();

        f.Tick(AttractMode.IdleFrames);
        Assert.True(AttractDemo.Running);
        // Everything that writes, called while the demo runs.
        coinmanager.ncoins = 500;
        persistance.SaveShips();
        GameSettings.SetMusicVolume(0.1f);
        GameSettings.Bind("bomb", "X");
        GameReports.Score(987654, GPGSIds.leaderboard_endurancetime);
        GameReports.Achievement(GPGSIds.achievement_beat_one_level);
        f.Tick((int)(AttractDemo.MaxSeconds * 60) + 5);
        Assert.False(AttractDemo.Running);
        Assert.True(client.Store?.Flush(TimeSpan.FromSeconds(10)) ?? true);

        for (var i = 0; i < files.Length; i++)
        {
            Assert.True(before[i].SequenceEqual(File.ReadAllBytes(files[i])), $"{Path.GetFileName(files[i])} changed during the demo");
        }
        Assert.Equal(12, coinmanager.ncoins);
        client.Dispose();
    }
}
