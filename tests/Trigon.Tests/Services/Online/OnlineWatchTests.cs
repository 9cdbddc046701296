using Trigon.Content;
using Trigon.Platform;
using Trigon.Runs;
using Trigon.Services;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Services.Online;

/// <summary>WATCH on a server's row, in the whole game: the row's run is downloaded and played.</summary>
public sealed class OnlineWatchTests : IDisposable
{
    public OnlineWatchTests()
    {
        GameRecords.ResetForTests();
        GameSettings.ResetForTests();
    }

    public void Dispose()
    {
        GameRecords.ResetForTests();
        GameSettings.ResetForTests();
    }

    /// <summary>A short run of the game's own pilot, as another player's game would have sent it.</summary>
    private static byte[] SomeonesRun()
    {
        using var elsewhere = new TempDirectory();
        // A fixed seed and the autopilot as input let the run be played without a person at the
        // controls.
        var world = GameContent.CreateWorld(new WorldOptions { Seed = 5, Files = new DataDirectory(elsewhere.Path), Log = new GameLog(null, toConsole: false), Input = new Autopilot() });
        ShipChoice.TryChoose("triangle");
        world.LoadScene(GameplayScene.Name);
        world.Run(600);
        var run = RunSession.Of(world)!.EndRun()!;
        // Making the run touched the static records of this process; without this reset the
        // watching game would start with the other player's results.
        GameRecords.ResetForTests();
        return System.Text.Encoding.UTF8.GetBytes(run.Format());
    }

    [Fact]
    public void WatchOnAServersRowDownloadsItsRunAndPlaysIt()
    {
        var theirs = SomeonesRun();
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        server.Answer("GET /api/v1/runs/r42/file", _ => (200, theirs));
        server.BoardRows = [new { rank = 1, player = "p-ace", name = "ACE", value = 1234, date = "2026-12-25T06:00:00Z", run = "r42" }];
        var log = new GameLog(null, toConsole: false);
        var world = GameContent.CreateWorld(new WorldOptions { Files = new DataDirectory(data.Path), Log = log });
        using var client = (OnlineGameServices)OnlineServices.Install(world, server.Address, "", linkOptions: LinkFixture.Fast());
        world.LoadScene(TitleScene.Name);
        LinkFixture.WaitFor(() => { world.Tick(); return client.IsAuthenticated; }, "the title's sign-in");

        client.ShowLeaderboardUI();
        SceneObject? watch = null;
        // Ticks until the button exists and is active in the scene, and keeps it in a local for
        // the clicks below.
        LinkFixture.WaitFor(() => { world.Tick(); watch = world.Objects.FirstOrDefault(o => o.Name == ServerBoardRows.WatchButtonName && !o.IsRemoved && o.ActiveInHierarchy); return watch is not null; }, "the server's row");
        foreach (var click in watch!.GetComponent<Button>()!.OnClick)
        {
            click();
        }
        LinkFixture.WaitFor(() => { world.Tick(); return RunWatch.Current(world) is not null; }, "the watch to begin");
        world.Run(30);

        // The file on disk must match the served bytes exactly, not merely be playable.
        Assert.Equal(theirs, File.ReadAllBytes(Path.Combine(data.Path, "runs", "online", "r42.run")));
        // The board's screen has closed and the gameplay scene is active, so the replay is not
        // running behind a menu.
        Assert.Null(ServicesScreens.Current(world));
        Assert.Equal(GameplayScene.Name, world.ActiveScene);
        Assert.Contains("REPLAY", world.Find("replaybanner")!.GetComponent<UiLabel>()!.Text);
        Assert.Empty(Directory.GetFiles(Path.Combine(data.Path, "runs"), "*.run")); // a downloaded run is nobody's run of this machine
        Assert.DoesNotContain(log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_runs_screen_says_what_the_server_said_of_each_kept_run_and_opens_its_boards()
    {
        var mine = SomeonesRun();
        using var data = new TempDirectory();
        Directory.CreateDirectory(Path.Combine(data.Path, RunLibrary.FolderName));
        File.WriteAllBytes(Path.Combine(data.Path, RunLibrary.FolderName, "mine.run"), mine);
        using var server = new FakeGameServer { NewRunStatus = "verified" };
        var world = GameContent.CreateWorld(new WorldOptions { Files = new DataDirectory(data.Path), Log = new GameLog(null, toConsole: false) });
        using var client = (OnlineGameServices)OnlineServices.Install(world, server.Address, "", linkOptions: LinkFixture.Fast());
        world.LoadScene(TitleScene.Name);
        world.Tick();

        var screen = RunsScreen.Open(world);
        LinkFixture.WaitFor(() => { world.Tick(); return screen.Rows.Count == 1 && screen.Rows[0].Status == "VERIFIED"; }, "the server's verdict on the kept run");
        Assert.Contains(world.Objects, o => o.Name == "status" && o.ActiveInHierarchy && o.GetComponent<UiLabel>()!.Text == "VERIFIED");

        var boards = world.Objects.Single(o => o.Name == "runsboards" && o.ActiveInHierarchy);
        foreach (var click in boards.GetComponent<Button>()!.OnClick.ToArray())
        {
            click();
        }
        world.Tick();
        Assert.Null(RunsScreen.Current(world));
        Assert.Equal(ServicesScreens.Kind.Leaderboards, ServicesScreens.Current(world)!.Shows);
    }
}
