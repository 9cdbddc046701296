/*
 * Checks that the link's outbox keeps runs and achievements on disk until the server takes them,
 * sends them oldest first and sends none twice. A restart is played by disposing one LinkFixture
 * and opening another on the same directory; the kill test starts the real game as a process and
 * ends it without a clean exit. The fake server's recorded writes show what went out and in which
 * order, while the outbox folder shows what still waits. File times are set by hand, because the
 * order of the runs depends on them.
 */
using System.Text;
using Trigon.Platform;
using Trigon.Services;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Services.Online;

/// <summary>Nothing lost, nothing doubled: the outbox across a server that is down and a restart of the game.</summary>
public sealed class OutboxTests
{
    /// <summary>
    /// A fixed base time: runs are dated T0 plus some minutes, so their order does not depend on
    /// how fast the test writes them.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 25, 6, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void WhileTheServerIsDownItemsWaitOnDiskAndAfterARestartEachIsSentOnceOldestFirst()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer(up: false);
        var first = LinkFixture.WriteRun(data.Path, "first.run", "run one", T0);
        var second = LinkFixture.WriteRun(data.Path, "second.run", "run two", T0.AddMinutes(5));
        // A run downloaded from the server is somebody's, not this player's: never queued.
        LinkFixture.WriteRun(data.Path, Path.Combine("online", "r7.run"), "someone else's run", T0);

        using (var down = new LinkFixture(data.Path, server).Start())
        {
            // Waits for the runs before the achievements are queued, because the order of the
            // writes checked at the end depends on it.
            LinkFixture.WaitFor(() => down.Outbox().Length == 2, "the two runs to be queued");
            down.Link.QueueAchievement(GPGSIds.achievement_beat_one_level);
            down.Link.QueueAchievement(GPGSIds.achievement_beat_halo);
            down.Link.QueueAchievement(GPGSIds.achievement_beat_one_level); // again: queued once
            down.Link.SetPlayerName("KESTREL");
            LinkFixture.WaitFor(() => down.Outbox().Length == 4, "the achievements to be queued");
            // With scans every 50 ms and retries at most 200 ms apart, 300 ms covers several scans
            // and at least one more try.
            Thread.Sleep(300); // scans and retries go on; nothing is queued twice
            Assert.Equal(4, down.Outbox().Length);
            var warnings = down.Lines(LogLevel.Warning, LogLevel.Error);
            Assert.Single(warnings); // the server out of reach, told once however often it is tried
            Assert.Contains("cannot be used now", warnings[0]);
            Assert.Empty(server.Requests);
        } // the game closes; everything is on disk

        server.Up();
        var third = LinkFixture.WriteRun(data.Path, "third.run", "run three", T0.AddMinutes(9)); // finished while the game was closed
        using (var up = new LinkFixture(data.Path, server).Start())
        {
            up.Link.SetPlayerName("KESTREL");
            LinkFixture.WaitFor(() => server.Writes.Count(w => w.Path == "/api/v1/runs") == 3 && up.Outbox().Length == 0, "everything to be sent");
            Thread.Sleep(300);
            Assert.Contains(up.Lines(LogLevel.Info), l => l.Contains("new player", StringComparison.Ordinal));
        }

        // The order tells the story: a player must exist before anything can be sent, then come
        // the name and the four items queued in the first session, and last the third run, which
        // was queued only at the second start.
        var writes = server.Writes;
        Assert.Equal(
            ["POST /api/v1/players", "PUT /api/v1/players/me/name", "POST /api/v1/runs", "POST /api/v1/runs", "POST /api/v1/achievements/" + GPGSIds.achievement_beat_one_level,
             "POST /api/v1/achievements/" + GPGSIds.achievement_beat_halo, "POST /api/v1/runs"],
            writes.Select(w => $"{w.Method} {w.Path}"));
        Assert.Equal([first, second, third], writes.Where(w => w.Path == "/api/v1/runs").Select(w => w.Body));
        // The first write creates the player and the token is in its answer, so the second write
        // is the first that can carry it. The later ones must all use the same token, that is, the
        // same player.
        var token = writes[1].Token!;
        Assert.All(writes.Skip(1), w => Assert.Equal(token, w.Token));
        Assert.Equal("KESTREL", server.Names[server.PlayerOf(token)]);

        // A third start finds the same files in runs/: they were queued once, so nothing more goes out.
        using (var again = new LinkFixture(data.Path, server).Start())
        {
            again.Link.SetPlayerName("KESTREL");
            Thread.Sleep(400);
            Assert.Empty(again.Outbox());
        }
        // The total must not have grown: a run that is still in runs/ has to be remembered as
        // sent, even though its outbox item is gone.
        Assert.Equal(writes.Length, server.Writes.Length);
    }

    [Fact]
    public void AnItemLeavesTheOutboxOnlyAfterTheServerTookItAndTheOnesAfterItWait()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        var failing = true;
        // Runs on the server's threads, hence the volatile reads and writes. Returning null hands
        // the request to the usual route, so the same server recovers without a restart.
        server.Answer("POST /api/v1/runs", _ => Volatile.Read(ref failing) ? FakeGameServer.Text(503, "busy restarting") : null);
        LinkFixture.WriteRun(data.Path, "a.run", "run a", T0);
        LinkFixture.WriteRun(data.Path, "b.run", "run b", T0.AddMinutes(1));

        using var link = new LinkFixture(data.Path, server).Start();
        // Three tries show that the link retries the failing item rather than dropping it or
        // moving on to the next.
        LinkFixture.WaitFor(() => server.Requests.Count(r => r.Path == "/api/v1/runs") >= 3, "a few tries of the oldest run");
        // Only the oldest is tried while it fails: the queue keeps its order.
        Assert.All(server.Requests.Where(r => r.Path == "/api/v1/runs"), r => Assert.Equal("run a", Encoding.UTF8.GetString(r.Body)));
        Assert.Equal(["run:" + Sha("run a"), "run:" + Sha("run b")], link.Outbox());

        Volatile.Write(ref failing, false);
        LinkFixture.WaitFor(() => link.Outbox().Length == 0, "the outbox to empty");
        var taken = server.Requests.Where(r => r.Path == "/api/v1/runs").Select(r => Encoding.UTF8.GetString(r.Body)).ToArray();
        // Run a was sent several times while the server failed, so repeats are folded before the
        // order is compared. Run b must appear once, at the very end.
        Assert.Equal(["run a", "run b"], taken.Distinct());
        Assert.Equal("run b", taken[^1]);
        Assert.Single(taken, "run b");
        Assert.Contains(link.Lines(LogLevel.Info), l => l.Contains("can be reached again", StringComparison.Ordinal));
    }

    [Fact]
    public void AGameKilledWhileItemsWaitLosesNothingAndTheNextGameSendsEachOnce()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer(up: false);
        var first = LinkFixture.WriteRun(data.Path, "first.run", "run one", T0);
        var second = LinkFixture.WriteRun(data.Path, "second.run", "run two", T0.AddMinutes(1));
        // The same path the link builds from the server's address. The test reads the folder from
        // outside, because the game runs in another process.
        var outbox = Path.Combine(data.Path, OnlineLink.FolderName, ServerAddress.Parse(server.Address).Key, Outbox.FolderName);
        // So many frames that the game does not end by itself before the test kills it.
        string[] args = ["--headless", "--frames", "100000000", "--services", server.Address];

        // The server is down; the game is killed (no orderly exit) once both runs wait in the outbox.
        KillWhen(args, data.Path, () => Directory.Exists(outbox) && Directory.GetFiles(outbox, "*.run").Length == 2, "the runs to be queued");

        // The next game, with the server up, is killed too once the server has both.
        server.Up();
        var third = LinkFixture.WriteRun(data.Path, "third.run", "run three", T0.AddMinutes(2));
        // Waits for the empty outbox as well as the three writes: a kill between the server's
        // answer and the removal of the item would leave that run to be sent again.
        KillWhen(args, data.Path, () => server.Writes.Count(w => w.Path == "/api/v1/runs") == 3 && Directory.GetFiles(outbox, "*.run").Length == 0, "the runs to be sent");

        // A third game finds the same files in runs/ and sends nothing again.
        var sent = server.Requests.Length;
        // Either ending is accepted: a call arrives and stops the wait, or 3 s pass without one.
        // The asserts below decide whether a run or a player was sent again.
        KillWhen(args, data.Path, () => server.Requests.Length > sent, "a call of the third game", within: TimeSpan.FromSeconds(3), mayTimeOut: true);
        Assert.Equal([first, second, third], server.Writes.Where(w => w.Path == "/api/v1/runs").Select(w => w.Body));
        Assert.Single(server.Writes, w => w.Path == "/api/v1/players");
    }

    [Fact]
    public void TheRunKeptAsTheGameClosesIsQueuedBeforeItEndsWithTheScoresReportedDuringIt()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer(up: false);
        // Runs/ is looked at only at the start: the run written at the end is caught by the close alone.
        var slow = LinkFixture.Fast();
        slow.ScanInterval = TimeSpan.FromHours(1);
        using (var game = new LinkFixture(data.Path, server, options: slow).Start())
        {
            // The warning shows that the first round has run. A run written earlier could be found
            // by the scan at the start, and the test would prove nothing about closing.
            LinkFixture.WaitFor(() => game.Lines(LogLevel.Warning).Length > 0, "the first round (the server found down)");
            game.Link.NoteScore(GPGSIds.leaderboard_generalscore, 638, lowerIsBetter: false);
            LinkFixture.WriteRun(data.Path, "last.run", "the run that ended with the game", T0);
        }

        // Never started, so it scans and sends nothing: what it lists is what the closed game left
        // on disk.
        using var next = new LinkFixture(data.Path, server, options: slow);
        Assert.Equal(["run:" + Sha("the run that ended with the game")], next.Outbox());
        var state = File.ReadAllText(Path.Combine(data.Path, OnlineLink.FolderName, ServerAddress.Parse(server.Address).Key, "state.json"));
        // The score noted during the game must be saved beside the queued run, as the board's id
        // followed by 638.
        Assert.Contains($"\"{GPGSIds.leaderboard_generalscore}\":638", state, StringComparison.Ordinal);
    }

    [Fact]
    public void WritesCutShortByACrashAreRemovedAtStartAndNeverSent()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        var folder = Path.Combine(data.Path, OnlineLink.FolderName, ServerAddress.Parse(server.Address).Key);
        // Each name ends in ".~", 16 hex digits and ".tmp", the mark of an unfinished write. The
        // plain notes.tmp lacks it and must survive, so the cleanup cannot simply delete every
        // .tmp file.
        var leftovers = new[]
        {
            Path.Combine(folder, Outbox.FolderName, "000000000001-run-" + new string('a', 64) + ".run.~0123456789abcdef.tmp"),
            Path.Combine(folder, "state.json.~0123456789abcdef.tmp"),
            Path.Combine(folder, "player.json.~fedcba9876543210.tmp"),
            Path.Combine(data.Path, "runs", "online", "r1.run.~00112233445566ff.tmp"),
        };
        var notOurs = Path.Combine(folder, Outbox.FolderName, "notes.tmp");
        foreach (var file in leftovers.Append(notOurs))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "half a write");
        }

        using (var link = new LinkFixture(data.Path, server).Start())
        {
            // A first write to the server shows that the link has started and is at work, so the
            // files can be checked after it closes.
            LinkFixture.WaitFor(() => server.Writes.Length > 0, "the player to be made");
        }
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(notOurs));
        Assert.DoesNotContain(server.Writes, w => w.Path == "/api/v1/runs");
    }

    /// <summary>
    /// Starts the real game, waits for the condition and kills the process, so no closing code gets
    /// to save anything. A game that exits by itself fails the test with its error output; a
    /// timeout fails it too, unless mayTimeOut is set.
    /// </summary>
    private static void KillWhen(string[] args, string dataPath, Func<bool> done, string what, TimeSpan? within = null, bool mayTimeOut = false)
    {
        using var game = System.Diagnostics.Process.Start(GameProcess.StartInfo(args, dataPath, []))!;
        game.StandardInput.Close();
        // Both streams are read from the start, because a process that fills an unread pipe blocks
        // and the condition would never come true.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            LinkFixture.WaitFor(() => done() || game.HasExited, what, within);
            if (game.HasExited)
            {
                Assert.Fail($"the game ended by itself: {stderr.Result}");
            }
        }
        catch (TimeoutException) when (mayTimeOut)
        {
            // waited long enough for something that should not happen
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
            // Returns only once the process is gone, so the next game does not share the data
            // directory with a dying one.
            game.WaitForExit();
        }
        // Waits for both readers to reach the end of their streams before the process object is
        // disposed.
        _ = (stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The first 12 hex digits of the hash, the same length to which LinkFixture.Outbox cuts an
    /// item's key, so the two can be compared.
    /// </summary>
    private static string Sha(string text) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12];
}
