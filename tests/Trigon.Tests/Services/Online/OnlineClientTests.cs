/*
 * Tests the online client inside a running world, against a fake server on loopback. OnlineWorld
 * puts the client, wrapped around the local services, into a headless world; frames advance only
 * when a test ticks, so its waits tick the world until a condition holds or LinkFixture's patience
 * runs out. The tests cover a server that hangs, one that is down, board rows and run files that
 * cannot be used as sent, and data left by an earlier local session. They check what the player
 * sees on screen, what the server received and what is left on disk.
 */
using System.Diagnostics;
using Trigon.Platform;
using Trigon.Services;
using Trigon.Tests.Fixture;
using Xunit.Abstractions;

namespace Trigon.Tests.Services.Online;

/// <summary>A headless world on the online client over a fake server, its data in a fresh directory.</summary>
public sealed class OnlineWorld : IDisposable
{
    /// <summary>
    /// World and client share one data directory and one log. The client is bound to the world
    /// before it becomes the world's services, so no frame meets an unbound client.
    /// </summary>
    public OnlineWorld(string dataPath, FakeGameServer server, TimeSpan? timeout = null)
    {
        Log = new GameLog(null, toConsole: false);
        World = new World(new WorldOptions { Files = new DataDirectory(dataPath), Log = Log });
        // The local sign-in takes two frames, and the Fast options scan and retry within fractions
        // of a second, which keeps the waits short.
        Client = new OnlineGameServices(new LocalGameServices(World.Files, online: true, signInFrames: 2), ServerAddress.Parse(server.Address), LinkFixture.Fast(timeout));
        Client.Bind(World);
        World.GameServices = Client;
    }

    public World World { get; }

    public GameLog Log { get; }

    public OnlineGameServices Client { get; }

    public void SignIn()
    {
        bool? done = null;
        Client.Authenticate(ok => done = ok);
        // The sign-in moves on with the frames, so the wait has to tick. It ends on either answer,
        // and a refusal then fails the assert rather than timing out.
        LinkFixture.WaitFor(() => { World.Tick(); return done is not null; }, "the sign-in");
        Assert.True(done);
    }

    /// <summary>Runs frames until the condition holds (each frame as the game runs it).</summary>
    public void TickUntil(Func<bool> done, string what) => LinkFixture.WaitFor(() => { World.Tick(); return done(); }, what);

    /// <summary>The texts on screen, in the order they are laid out.</summary>
    public string[] Texts()
    {
        var texts = new List<string>();
        // Starts at the objects without a parent, leaving out removed ones, and copies the list
        // before walking it.
        foreach (var root in World.Objects.Where(o => o.Parent is null && !o.IsRemoved).ToArray())
        {
            ScreenText.Collect(root, texts);
        }
        return texts.ToArray();
    }


    public void Dispose()
    {
        // The client closes first, while the log is still open for what it may write on the way
        // out.
        Client.Dispose();
        Log.Dispose();
    }
}

/// <summary>The online client in the game's frames: nothing waits, the boards are the server's, WATCH downloads.</summary>
public sealed class OnlineClientTests(ITestOutputHelper output)
{
    /// <summary>
    /// For reports whose result the test does not look at.
    /// </summary>
    private static readonly Action<bool> Ignore = static _ => { };

    [Fact]
    public void AServerThatNeverAnswersNeverHoldsAFrame()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer { Hang = true };
        var timeout = TimeSpan.FromSeconds(1);
        // Not a using, because the test times the Dispose itself.
        var game = new OnlineWorld(data.Path, server, timeout);
        // Succeeds although the server hangs: signing in does not depend on its answer.
        game.SignIn();

        var worst = TimeSpan.Zero;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        // An achievement, a score, a board and a download are started together, so each kind of
        // call is under way while frames are timed.
        game.Client.ReportProgress(GPGSIds.achievement_beat_one_level, 100.0, Ignore);
        game.Client.ReportScore(1234, GPGSIds.leaderboard_generalscore, Ignore);
        game.Client.ShowLeaderboardUI();
        game.Client.Watch("r1");
        // Two and a half timeouts, 2.5 s here, so calls started at the outset run out while frames
        // are still being measured.
        while (clock.Elapsed < timeout * 2.5)
        {
            var frame = Stopwatch.StartNew();
            game.World.Tick();
            worst = frame.Elapsed > worst ? frame.Elapsed : worst;
            frames++;
        }
        output.WriteLine($"{frames} frames in {clock.Elapsed.TotalSeconds:0.0} s while every call hung; the slowest took {worst.TotalMilliseconds:0.00} ms");
        // Every call the frames started has timed out by now, and none of them held a frame
        // (the bound leaves room for a busy machine; a frame that waited would take the whole second).
        Assert.True(worst < timeout / 3, $"the slowest frame took {worst.TotalMilliseconds:0} ms");
        // Shows that the loop really ran: 100 frames in 2.5 s is a lenient 25 ms each.
        Assert.True(frames > 100, $"{frames} frames");
        Assert.Contains("The server cannot be reached: this machine's scores.", game.Texts());
        Assert.Contains(game.Log.Recent, l => l.Text.Contains("no answer within 1 s", StringComparison.Ordinal));

        // Closing gets a bound of its own, since it could otherwise wait on calls that will not be
        // answered.
        var closing = Stopwatch.StartNew();
        game.Dispose(); // with calls still hanging
        Assert.True(closing.Elapsed < TimeSpan.FromSeconds(4), $"closing took {closing.Elapsed.TotalSeconds:0.0} s");
        // Looked up after Dispose, so it sees what the next start would find on disk.
        var outbox = Directory.GetFiles(Path.Combine(data.Path, OnlineLink.FolderName), "*-ach-*", SearchOption.AllDirectories);
        Assert.Single(outbox); // the achievement waits for the next start
    }

    [Fact]
    public void TheLeaderboardsAreTheServersWithPendingRunsMarkedAndWatchDownloadsTheRowsRun()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        // Usings end in reverse order: the game closes first, then the server, and the directory
        // goes last, when nobody has files open in it.
        using var game = new OnlineWorld(data.Path, server);
        game.SignIn();

        // A run of someone else's on the server, ranked first.
        server.Answer("GET /api/v1/runs/r99/file", _ => (200, "their run"u8.ToArray()));
        // The first name carries a bell and a line break, which must be gone on screen. The second
        // row's run is a path, which must not become something to download.
        server.BoardRows =
        [
            new { rank = 1, player = "p-other", name = "ACE\u0007OF\nSPADES", value = 9000, date = "2026-12-25T06:00:00Z", run = "r99" },
            new { rank = 2, player = "p-third", name = "NOVA", value = 100, date = "2026-12-24T06:00:00Z", run = "../../etc" },
        ];

        // This player's run: scores reported while playing, then its file appears in runs/.
        game.Client.ReportScore(700, GPGSIds.leaderboard_generalscore, Ignore);
        // The highest score comes in the middle, so a client that kept the first (700) or the last
        // (3000) would fail the order check below.
        game.Client.ReportScore(5000, GPGSIds.leaderboard_generalscore, Ignore);
        game.Client.ReportScore(3000, GPGSIds.leaderboard_generalscore, Ignore);
        LinkFixture.WriteRun(data.Path, "mine.run", "my run", DateTime.UtcNow);
        // The board is opened only once the run counts as pending, since the mark is what the next
        // wait looks for.
        game.TickUntil(() => game.Client.Snapshot.Uploads.Any(u => u.Status == RunStatus.Pending), "the run to be sent");

        game.Client.ShowLeaderboardUI();
        game.TickUntil(() => game.Texts().Contains("PENDING"), "the server's board");
        var texts = game.Texts();
        var order = texts.Where(t => t is "ACEOFSPADES" or "NOVA" or "PENDING").ToArray();
        Assert.Equal(["ACEOFSPADES", "PENDING", "NOVA"], order); // the pending 5000 ranks between 9000 and 100
        Assert.Contains("5000", texts);
        Assert.Single(texts, "WATCH"); // a run id that is not one gets no WATCH

        // Single also checks that just one live button exists; removed objects are skipped because
        // they can still be in the list.
        var watch = game.World.Objects.Single(o => o.Name == ServerBoardRows.WatchButtonName && !o.IsRemoved).GetComponent<Button>()!;
        // Calls the handlers directly, so no pointer input or layout is involved.
        watch.OnClick.ForEach(click => click());
        var path = Path.Combine(data.Path, "runs", "online", "r99.run");
        game.TickUntil(() => File.Exists(path), "the download");
        Assert.Equal("their run", File.ReadAllText(path));
        game.TickUntil(() => game.Texts().Contains("The run cannot be played."), "the screen to say so");
        Assert.Contains(game.Log.Recent, l => l.Text.StartsWith("cannot watch the run", StringComparison.Ordinal)); // not a run file: watching says why

        // The server verifies the run: the pending mark goes, the toast says so.
        server.SetVerdict(game.Client.Snapshot.Uploads.Single().Id, RunStatus.Verified);
        game.TickUntil(() => !game.Texts().Contains("PENDING"), "the verdict");
        Assert.Contains("RUN VERIFIED", game.Texts());
    }

    [Fact]
    public void ReportsEveryFrameWhileTheShipIsDeadAllocateNothingWithAServerBehind()
    {
        // The records outlive a single world, so they are reset before the test and again in the
        // finally, even when it fails.
        GameRecords.ResetForTests();
        try
        {
            using var data = new TempDirectory();
            // The port is reserved but nothing listens, so calls are refused and the reports have
            // to be handled without a server.
            using var server = new FakeGameServer(up: false);
            using var game = new OnlineWorld(data.Path, server);
            DeadShipReporter.AddScene(game.World);
            playerStruct.phealth = 0;
            playerStruct.gscore = 4_321;
            game.World.LoadScene("dead");
            // Measuring waits for both, so neither the sign-in nor the first failed contact falls
            // among the counted frames.
            game.TickUntil(() => game.Client.IsAuthenticated && game.Client.Snapshot.Reachable == false, "the sign-in and the server found down");
            // Warm-up: whatever is allocated only once in the first frames is done before counting
            // begins.
            game.World.Run(600);

            // Counts this thread only, the one running the frames; what the link allocates on
            // other threads is left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.World.Run(10_000);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            output.WriteLine($"{allocated} bytes allocated over 10000 frames of reports");
            // The bound leaves room for a stray allocation but not for one per frame: 24 bytes a
            // frame would already come to 240,000.
            Assert.True(allocated < 1024, $"{allocated} bytes allocated over 10000 frames");
            LinkFixture.WriteRun(data.Path, "dead.run", "the run that died", DateTime.UtcNow);
            game.TickUntil(() => game.Client.Snapshot.Uploads.Count == 1, "the run to be queued");
            Assert.Equal(4_321, game.Client.Snapshot.Uploads[0].Claims[GPGSIds.leaderboard_generalscore]); // the run is marked with what was reported
        }
        finally
        {
            GameRecords.ResetForTests();
        }
    }

    [Fact]
    public void ADownloadPastTheRunLimitIsRefusedAndNothingIsWritten()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        // One byte over the limit, the smallest size that has to be refused.
        server.Answer("GET /api/v1/runs/big/file", _ => (200, new byte[OnlineApi.MaxRunBytes + 1]));
        using var game = new OnlineWorld(data.Path, server);
        game.SignIn();

        game.Client.Watch("big");
        game.TickUntil(() => game.Client.WatchStatus == "The run cannot be downloaded.", "the refusal");
        // Passes when the folder is missing or empty; the existence check comes first because
        // GetFiles throws on a missing folder.
        Assert.False(Directory.Exists(Path.Combine(data.Path, "runs", "online")) && Directory.GetFiles(Path.Combine(data.Path, "runs", "online")).Length > 0);
        Assert.Contains(game.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("larger than 1024 KiB", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePlayerIsMadeWithTheProfilesIdAndAchievementsGoToTheServerOnceIncludingThoseUnlockedBefore()
    {
        using var data = new TempDirectory();
        string profileId;
        // A session without a server unlocks an achievement first. It is flushed and closed before
        // the online world opens the same directory, so the unlock is there to be found.
        using (var local = new LocalServicesWorld(data.Path))
        {
            Assert.True(local.SignIn());
            local.Client.ReportProgress(GPGSIds.achievement_unlock_vship, 100.0, Ignore);
            local.Flush();
            profileId = local.Client.ProfileId;
        }

        using var server = new FakeGameServer();
        using (var game = new OnlineWorld(data.Path, server))
        {
            game.SignIn();
            game.Client.ReportProgress(GPGSIds.achievement_beat_halo, 100.0, Ignore);
            // Reported twice and expected once; the unknown id after it must not be sent at all.
            // With the earlier unlock that makes two writes.
            game.Client.ReportProgress(GPGSIds.achievement_beat_halo, 100.0, Ignore);
            game.Client.ReportProgress("not.an.achievement", 100.0, Ignore);
            game.TickUntil(() => server.Writes.Count(w => w.Path.StartsWith("/api/v1/achievements/", StringComparison.Ordinal)) == 2, "the two achievements");
            Assert.NotNull(game.Client.Local.UnlockedAt(ServicesCatalog.AchievementIndex(GPGSIds.achievement_beat_halo))); // kept on this machine too
            // The wait above ends as soon as two writes are in, so a duplicate could still be
            // coming. Thirty frames 5 ms apart give it at least 150 ms, several 50 ms scans, to
            // show up.
            for (var i = 0; i < 30; i++)
            {
                game.World.Tick();
                Thread.Sleep(5);
            }
        }
        // Compares the whole list in order: the achievement unlocked in the earlier session goes
        // first.
        Assert.Equal(
            ["/api/v1/achievements/" + GPGSIds.achievement_unlock_vship, "/api/v1/achievements/" + GPGSIds.achievement_beat_halo],
            server.Writes.Where(w => w.Path.StartsWith("/api/v1/achievements/", StringComparison.Ordinal)).Select(w => w.Path));
        Assert.DoesNotContain(server.Writes, w => w.Path.Contains("score", StringComparison.Ordinal)); // scores reach the boards only through runs

        // The player was made with the profile's id, the pilotid of its run files, so its runs rank for it alone.
        var made = Assert.Single(server.Writes, w => w.Path == "/api/v1/players");
        Assert.Equal(profileId, System.Text.Json.JsonDocument.Parse(made.Body).RootElement.GetProperty("pilotId").GetString());
    }
}
