/*
 * Drives the title's RUNS screen through a menu fixture, from files on disk to what the player
 * sees and presses. A run is recorded in a separate short-lived world, written into the fixture's
 * data folder under chosen names, and only then is the title loaded and the runs button tapped, so
 * the files are in place before the screen opens. The tests then read the screen's rows and the
 * visible scene objects, and act by calling button handlers directly or by sending key events.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Runs;
using Trigon.Tests.Menus;

namespace Trigon.Tests.Runs;

/// <summary>The title's RUNS screen: the kept runs listed newest first, by pages; WATCH plays one, DELETE asks and then removes it; keys and the pointer reach it.</summary>
public sealed class RunsScreenTests
{
    private static readonly UiEvent EnterDown = new(UiEventKind.SubmitDown, default);
    private static readonly UiEvent EnterUp = new(UiEventKind.SubmitUp, default);
    private static readonly UiEvent Esc = new(UiEventKind.Back, default);
    private static readonly UiEvent Tab = new(UiEventKind.NavigateNext, new Vector2(1, 0));

    /// <summary>A real recording of a short campaign game, so that it can be watched.</summary>
    private static RunFile Recorded()
    {
        // The recording world gets a data folder name made unique by a GUID, so it shares no files
        // with the fixture that later lists the run.
        var world = GameContent.CreateWorld(new WorldOptions
        {
            Seed = 3,
            Files = new DataDirectory(Path.Combine(Path.GetTempPath(), "trigon-runs-unused-" + Guid.NewGuid().ToString("N"))),
            Log = new GameLog(null, toConsole: false),
            Input = new Autopilot(),
        });
        ShipChoice.TryChoose("triangle");
        world.LoadScene(GameplayScene.Name);
        world.Run(300);
        var run = RunSession.Of(world)!.EndRun()!;
        // The records are process-wide, so they are reset after the run has ended; whatever the
        // recording left there would otherwise reach the test that called this.
        GameRecords.ResetForTests();
        return run;
    }

    /// <summary>
    /// Serialises the run as it stands at the call, so a caller can change its date or build and
    /// keep the same object again under another name. A repeated name overwrites the earlier file.
    /// </summary>
    private static string Keep(MenuFixture f, RunFile run, string name)
    {
        var folder = Path.Combine(f.DataDir, RunLibrary.FolderName);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + RunLibrary.Extension);
        File.WriteAllBytes(path, run.ToBytes());
        return path;
    }

    /// <summary>
    /// Inactive objects are left out, so counts and indexes refer to the page on view, in the order
    /// of the world's object list.
    /// </summary>
    private static List<SceneObject> Shown(MenuFixture f, string name) =>
        f.World.Objects.Where(o => o.Name == name && o.ActiveInHierarchy).ToList();

    /// <summary>
    /// Calls the handlers without pointer, focus or the Interactable check. The array copy lets a
    /// handler change the list while the loop runs.
    /// </summary>
    private static void Click(SceneObject button)
    {
        foreach (var click in button.GetComponent<Button>()!.OnClick.ToArray())
        {
            click();
        }
    }

    [Fact]
    public void The_title_lists_the_kept_runs_newest_first_by_pages_and_keeps_out_what_cannot_be_read()
    {
        using var f = new MenuFixture();
        var run = Recorded();
        var start = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        // RowsPerPage + 2 good runs and the foreign one make RowsPerPage + 3 rows, the broken file
        // adding none. The first page is full and the second holds the remaining 3.
        for (var i = 0; i < RunsScreen.RowsPerPage + 2; i++)
        {
            run.Date = start.AddDays(i);
            run.Difficulty = (DifficultyLevel)(i % 3);
            Keep(f, run, $"r{i}");
        }
        // Thirty days after the start puts this run ahead of the others, so its WATCH is the first
        // one found.
        run.Date = start.AddDays(30);
        run.Build = "0123456789abcdef0123456789abcdef"; // recorded by another build: listed, not playable
        Keep(f, run, "foreign");
        File.WriteAllText(Path.Combine(f.DataDir, RunLibrary.FolderName, "broken.run"), "trigon-run 1\nnonsense\n");
        f.Load(TitleScene.Name);
        f.Tap("runsbutton");

        var screen = RunsScreen.Current(f.World)!;
        Assert.Equal(RunsScreen.RowsPerPage + 3, screen.Rows.Count);
        Assert.Equal(screen.Rows.OrderByDescending(r => r.Run.Date).Select(r => r.Path), screen.Rows.Select(r => r.Path));
        Assert.Equal(2, screen.PageCount);
        var watches = Shown(f, "runwatch");
        Assert.Equal(RunsScreen.RowsPerPage, watches.Count);
        Assert.False(watches[0].GetComponent<Button>()!.Interactable); // the foreign run, newest
        Assert.All(watches.Skip(1), w => Assert.True(w.GetComponent<Button>()!.Interactable));
        Assert.Contains(Shown(f, "status"), s => s.GetComponent<UiLabel>()!.Text == "OTHER BUILD");
        Assert.Contains(Shown(f, "mode"), m => m.GetComponent<UiLabel>()!.Text == "CAMPAIGN  HARD");
        Assert.False(f.Button("runsprev").Interactable);

        Click(Shown(f, "runsnext").Single());
        Assert.Equal(1, screen.Page);
        Assert.Equal(3, Shown(f, "runwatch").Count);
        Assert.False(f.Button("runsnext").Interactable);

        f.Tick(AttractMode.IdleFrames + 10); // being read: the title's demo waits
        Assert.Equal(TitleScene.Name, f.World.ActiveScene);
        Assert.Same(screen, RunsScreen.Current(f.World));
    }

    [Fact]
    public void Delete_asks_first_then_removes_the_file_and_Esc_closes_the_screen_but_not_the_title()
    {
        using var f = new MenuFixture();
        var run = Recorded();
        var older = Keep(f, run, "older");
        // The later date puts this run in the first row, which is the one index 0 picks below.
        run.Date = run.Date.AddMinutes(5);
        var newer = Keep(f, run, "newer");
        f.Load(TitleScene.Name);
        f.Tap("runsbutton");

        Click(Shown(f, "rundelete")[0]);
        Assert.True(File.Exists(newer)); // only asked
        Assert.Equal("SURE?", Shown(f, "rundelete")[0].GetComponent<Button>()!.Text);
        // The button is looked up again instead of being kept from the first click, so the test
        // holds even if asking rebuilds the rows.
        Click(Shown(f, "rundelete")[0]);
        Assert.False(File.Exists(newer));
        Assert.True(File.Exists(older));
        Assert.Single(RunsScreen.Current(f.World)!.Rows);
        Assert.True(f.Log.Contains(LogLevel.Info, "run deleted: newer.run"));

        f.Keys(Esc);
        f.Tick();
        Assert.Null(RunsScreen.Current(f.World));
        Assert.Equal(TitleScene.Name, f.World.ActiveScene);
        Assert.False(f.Get<QuitDialog>(QuitDialog.CanvasName).IsOpen); // Esc closed the screen, it did not ask to quit
    }

    [Fact]
    public void Watch_by_the_keyboard_plays_the_run_and_the_title_comes_back_after_it()
    {
        using var f = new MenuFixture();
        Keep(f, Recorded(), "mine");
        f.Load(TitleScene.Name);
        f.Tick();
        f.Tap("runsbutton");
        f.Tick();
        Assert.Equal("runwatch", f.World.Ui.Focus?.Object.Name); // the first row's WATCH takes the focus

        f.Keys(EnterDown);
        f.Keys(EnterUp);
        f.Tick(2);
        Assert.Null(RunsScreen.Current(f.World));
        Assert.NotNull(RunWatch.Current(f.World));
        Assert.Equal(GameplayScene.Name, f.World.ActiveScene);
        // The recording came from Run(300), so a limit of 1200 leaves ample room for playback and
        // the return to the title.
        f.RunUntil(() => f.World.ActiveScene == TitleScene.Name, 1200, "the watched run ends");
        Assert.Single(Directory.GetFiles(Path.Combine(f.DataDir, RunLibrary.FolderName))); // watching keeps no run
    }
}
