using System.Diagnostics;
using Trigon.Platform;
using Trigon.Services;
using Xunit.Abstractions;

namespace Trigon.Tests.Services;

/// <summary>Reports the way the gameplay scene does while the ship is dead in the boss challenge: two boards every frame.</summary>
public sealed class DeadShipReporter : Component
{
    protected internal override void OnFrame()
    {
        if (playerStruct.phealth > 0)
        {
            return;
        }
        GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_bosschallengescore);
        GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_generalscore);
    }

    /// <summary>Adds a scene "dead" to <paramref name="world"/>: the services' sign-in and this reporter, nothing else.</summary>
    public static void AddScene(World world) => world.Scenes.Add(new Scene("dead", s =>
    {
        s.Add("Authenticator", o => o.With<initializeGPGs>().With<GPGlogin>());
        s.Add("pusher", o => o.With<DeadShipReporter>());
    }));
}

/// <summary>Ten minutes of frames with the ship dead: the reports must cost the frame nothing noticeable.</summary>
public sealed class DeadShipReportsTests(ITestOutputHelper output) : IDisposable
{
    private const int Frames = 36_000;
    private const int WarmUp = 600;

    public void Dispose() => GameSession.ResetProcessState();

    [Fact]
    public void TenMinutesOfReportsEveryFrameAllocateNothingAndStayUnderATenthOfAMillisecond()
    {
        GameRecords.ResetForTests();
        using var game = new LocalServicesWorld(signInFrames: LocalGameServices.DefaultSignInFrames);
        DeadShipReporter.AddScene(game.World);
        playerStruct.phealth = 0;
        playerStruct.gscore = 4_321;
        game.World.LoadScene("dead");

        game.Tick(WarmUp);
        Assert.True(game.Client.IsAuthenticated);
        var gcBefore = GC.CollectionCount(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = WarmUp; i < Frames; i++)
        {
            if (i == Frames / 2)
            {
                playerStruct.gscore = 5_000; // a second death with a better score, half way
            }
            game.World.Tick();
        }
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var perFrameMs = clock.Elapsed.TotalMilliseconds / (Frames - WarmUp);
        game.Flush();
        game.Client.Dispose();
        var size = new FileInfo(game.DatabasePath).Length;
        output.WriteLine($"frames {Frames}, steady-state frames {Frames - WarmUp}, allocated {allocated} B ({(double)allocated / (Frames - WarmUp):F3} B/frame), gen0 collections {GC.CollectionCount(0) - gcBefore}");
        output.WriteLine($"main thread {perFrameMs * 1000:F2} us/frame for {2 * (Frames - WarmUp)} reports; rows written {game.Client.Store!.RowsWritten}; database {size} bytes");

        Assert.True(game.Client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out var best));
        Assert.Equal(5_000, best);
        // One improvement at the half-way mark: a score row per board, and no more.
        Assert.True(allocated < 4096, $"{allocated} bytes allocated over {Frames - WarmUp} frames");
        Assert.True(perFrameMs < 0.1, $"{perFrameMs:F4} ms per frame");
        Assert.Empty(game.Lines(LogLevel.Error));
    }
}

/// <summary>The local client with every sign-in it is asked for counted.</summary>
internal sealed class CountingSignIns(LocalGameServices client) : IGameServices, ILocalUser
{
    public int SignIns { get; private set; }

    /// <summary>Sign-ins that ended in failure.</summary>
    public int Failures { get; private set; }

    public object BuildDefaultConfiguration() => client.BuildDefaultConfiguration();

    public bool DebugLogEnabled { get => client.DebugLogEnabled; set => client.DebugLogEnabled = value; }

    public void Initialize(object configuration) => client.Initialize(configuration);

    public void Activate() => client.Activate();

    public ILocalUser LocalUser => this;

    public bool IsAuthenticated => client.IsAuthenticated;

    public string UserName => client.UserName;

    public string Id => client.Id;

    public bool IsUnderage => client.IsUnderage;

    public void Authenticate(Action<bool> callback)
    {
        SignIns++;
        client.Authenticate(ok =>
        {
            Failures += ok ? 0 : 1;
            callback(ok);
        });
    }

    public void ReportScore(long value, string leaderboardId, Action<bool> callback) => client.ReportScore(value, leaderboardId, callback);

    public void ReportProgress(string achievementId, double progress, Action<bool> callback) => client.ReportProgress(achievementId, progress, callback);

    public void ShowAchievementsUI() => client.ShowAchievementsUI();

    public void ShowLeaderboardUI() => client.ShowLeaderboardUI();
}

/// <summary>A dead ship signed out or offline reports every frame: one sign-in at a time, and a log that does not flood.</summary>
public sealed class DeadShipSignInTests : IDisposable
{
    private const int Frames = 600;

    public void Dispose() => GameSession.ResetProcessState();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TenSecondsOfADeadShipStartOneSignInAtATimeAndWriteAFewLines(bool online)
    {
        GameRecords.ResetForTests();
        var file = new MemoryStream();
        using var game = new LocalServicesWorld(online: online, signInFrames: LocalGameServices.DefaultSignInFrames, log: new GameLog(file, "trigon.log", toConsole: false));
        var counting = new CountingSignIns(game.Client);
        game.World.GameServices = counting;
        DeadShipReporter.AddScene(game.World);
        playerStruct.phealth = 0;
        game.World.LoadScene("dead");

        game.Tick(Frames);

        // Offline each attempt fails after its half second and the next report starts the next one;
        // online the first one signs in and no more are needed.
        var most = Frames / LocalGameServices.DefaultSignInFrames + 1;
        Assert.InRange(counting.SignIns, online ? 1 : most / 2, online ? 2 : most);
        Assert.Equal(online ? 0 : counting.SignIns - 1, counting.Failures); // every attempt but the one under way has ended
        var written = System.Text.Encoding.UTF8.GetString(file.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(written.Length, 1, 8);
    }
}
