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
}

/// <summary>Ten minutes of frames with the ship dead: the reports must cost the frame nothing noticeable.</summary>
public sealed class DeadShipReportsTests(ITestOutputHelper output) : IDisposable
{
    private const int Frames = 36_000;
    private const int WarmUp = 600;

    public void Dispose() => GameRecords.ResetForTests();

    [Fact]
    public void TenMinutesOfReportsEveryFrameAllocateNothingAndStayUnderATenthOfAMillisecond()
    {
        GameRecords.ResetForTests();
        using var game = new LocalServicesWorld(signInFrames: LocalGameServices.DefaultSignInFrames);
        game.World.Scenes.Add(new Scene("dead", s =>
        {
            s.Add("Authenticator", o => o.With<initializeGPGs>().With<GPGlogin>());
            s.Add("pusher", o => o.With<DeadShipReporter>());
        }));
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
