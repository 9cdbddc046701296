using Trigon.Platform;
using Trigon.Runs;
using Trigon.Services;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Services.Online;

/// <summary>
/// The outbox stays bounded however long the server is out of reach: the best unsent run of every
/// board and the newest twenty wait, within a limit in bytes; what goes is told, and state.json
/// shrinks with it.
/// </summary>
public sealed class OutboxBoundTests
{
    private static readonly DateTime T0 = new(2026, 12, 25, 6, 0, 0, DateTimeKind.Utc);

    /// <summary>A run file that fed the general board <paramref name="score"/> (and the boss time, if given), about <paramref name="bytes"/> long.</summary>
    private static byte[] Run(int score, long? bossSeconds = null, int bytes = 0)
    {
        var run = new RunFile
        {
            Build = RunBuild.Id,
            Level = 0,
            Mode = RunRecord.ModeName(0),
            Ship = "triangle",
            Pilot = "PILOT",
            Date = T0,
            Outcome = new RunOutcome(600, score, null, 1, []),
        };
        run.Boards.Add(new(GPGSIds.leaderboard_generalscore, score));
        if (bossSeconds is { } s)
        {
            run.Boards.Add(new(GPGSIds.leaderboard_bosschallengetime, s));
        }
        for (var i = 0; i < bytes / 15; i++)
        {
            run.Inputs.Add(new InputChange(i + 1, InputChangeKind.Hold, "mright")); // "+1 hold mright\n": 15 bytes
        }
        return run.ToBytes();
    }

    /// <summary>
    /// Runs queued oldest first (score, boss seconds or 0, bytes), and the indexes that must be kept.
    /// </summary>
    public static TheoryData<string, (int Score, long Boss, int Bytes)[], int[]> Bounds
    {
        get
        {
            var data = new TheoryData<string, (int, long, int)[], int[]>();
            // 30 small runs: the general best is run 3, the boss time's best (lowest) run 5, and the newest twenty.
            var many = Enumerable.Range(0, 30).Select(i => (i == 3 ? 900 : 100 + i, i == 5 ? 40L : i == 7 ? 90L : 0L, 0)).ToArray();
            data.Add("past twenty", many, [3, 5, .. Enumerable.Range(10, 20)]);
            // Equal bests: the oldest one stays, as the server ranks equal values.
            var equal = Enumerable.Range(0, 22).Select(i => (i is 0 or 1 ? 999 : 10, 0L, 0)).ToArray();
            data.Add("equal bests", equal, [0, .. Enumerable.Range(2, 20)]);
            // Twelve runs of about 900 KB: past the bytes limit the oldest that are no board's best go.
            var large = Enumerable.Range(0, 12).Select(i => (i == 0 ? 5000 : 10 + i, 0L, 900 * 1024)).ToArray();
            data.Add("past the bytes", large, [0, .. Enumerable.Range(4, 8)]);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Bounds))]
    public void TheBestOfEachBoardAndTheNewestTwentyWaitWithinTheBytes(string what, (int Score, long Boss, int Bytes)[] runs, int[] kept)
    {
        using var data = new TempDirectory();
        var outbox = new Outbox(Path.Combine(data.Path, Outbox.FolderName), new DataDirectory(data.Path));
        var items = runs.Select((r, i) => outbox.Add(OutboxItem.Run, $"run{i}", Run(r.Score, r.Boss == 0 ? null : r.Boss, r.Bytes))).ToList();
        outbox.Add(OutboxItem.Achievement, GPGSIds.achievement_beat_one_level, "{}"u8); // never dropped

        var dropped = outbox.Overflow();

        Assert.Equal(items.Where((_, i) => !kept.Contains(i)).Select(i => i.Key), dropped.Select(d => d.Key));
        var left = items.Except(dropped).Sum(i => new FileInfo(i.Path).Length);
        Assert.True(left <= Outbox.MaxRunBytes, $"{what}: {left} bytes kept");
    }

    [Fact]
    public void WhileTheServerIsOutOfReachTheOutboxAndStateStayBoundedAndThePlayerIsTold()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer(up: false);
        for (var i = 0; i < 60; i++)
        {
            LinkFixture.WriteRun(data.Path, $"r{i:D2}.run", System.Text.Encoding.UTF8.GetString(Run(i == 2 ? 7000 : 100 + i)), T0.AddMinutes(i));
        }
        var dropped = new List<int>();
        var folder = Path.Combine(data.Path, OnlineLink.FolderName, ServerAddress.Parse(server.Address).Key);
        var statePath = Path.Combine(folder, OnlineLink.StateFileName);
        int Queued() => File.Exists(statePath) ? System.Text.RegularExpressions.Regex.Count(File.ReadAllText(statePath), "\"status\":\"queued\"") : 0;
        using (var game = new LinkFixture(data.Path, server).Start())
        {
            game.Link.RunsDropped += dropped.Add;
            // The outbox passes through 21 items as the runs are queued one by one: bounded is after
            // the player is told of the drop, once the state written after it holds no more than the outbox.
            LinkFixture.WaitFor(() => { game.Main(); return dropped.Count > 0; }, "the player to be told of the drop");
            LinkFixture.WaitFor(() => game.Outbox().Length == 21 && Queued() == 21, "the outbox to be bounded");
            Thread.Sleep(200);
            game.Main();
            Assert.Equal(21, game.Outbox().Length);
            Assert.Equal([39], dropped);
            Assert.Single(game.Lines(LogLevel.Warning), l => l.Contains("39 older unsent run(s) dropped", StringComparison.Ordinal));
        }

        Assert.Equal(21, Queued());

        // Back up: the 21 that waited are sent, once each, the best among them.
        server.Up();
        using (var up = new LinkFixture(data.Path, server).Start())
        {
            LinkFixture.WaitFor(() => server.Writes.Count(w => w.Path == "/api/v1/runs") == 21 && up.Outbox().Length == 0, "the runs to be sent");
        }
        var sent = server.Writes.Where(w => w.Path == "/api/v1/runs").Select(w => RunFile.Parse(w.Body, headerOnly: true).Outcome.Score).ToArray();
        Assert.Equal([7000, .. Enumerable.Range(140, 20)], sent);
    }
}
