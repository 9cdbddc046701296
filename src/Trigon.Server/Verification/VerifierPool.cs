using Npgsql;
using Trigon.Server.Data;
using Trigon.Server.Hosting;
using Trigon.Server.Monitoring;

namespace Trigon.Server.Verification;

/// <summary>
/// The verification workers of this process: each claims the oldest free run from the queue table, runs the
/// verifier on it and settles the claim. Any number of processes may run pools against one database; the
/// queue's leases decide who holds a run, and a run whose holder died is claimed again when its lease ends.
/// Idle workers sleep until a submission's notification wakes one (<see cref="QueueWake"/>), the next lease in the
/// queue ends, or the slow fallback poll (Trigon:PollSeconds) comes round.
/// </summary>
public sealed class VerifierPool(Store store, BoardCache boards, ServerSettings settings, DatabaseHealth health, ServerMetrics metrics,
    ILogger<VerifierPool> logger) : BackgroundService
{
    private readonly QueueWake _wake = new(store.DataSource, health, logger);
    private long _verified;
    private long _rejected;
    private long _failedAttempts;

    public long Verified => Interlocked.Read(ref _verified);
    public long Rejected => Interlocked.Read(ref _rejected);
    public long FailedAttempts => Interlocked.Read(ref _failedAttempts);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (settings.WorkerCount == 0)
        {
            logger.LogInformation("no verification workers in this process ({Why})",
                settings.ServerRole == ServerRole.Api ? "Trigon:Role=api" : "Trigon:Workers below 0");
            return;
        }
        bool configured = !string.IsNullOrWhiteSpace(settings.VerifyCommand);
        string? command = configured ? settings.VerifyCommand : VerifierLocator.Find(AppContext.BaseDirectory);
        if (command is null || !File.Exists(command))
        {
            logger.LogError("verifier not found ({Command}): set Trigon:VerifyCommand; runs stay pending",
                command ?? "no Trigon.Desktop beside the server or in the repository");
            return;
        }
        var sandbox = VerifierSandbox.Create(settings, store.DataSource.ConnectionString, logger);
        var verifier = new Verifier(command, settings.VerifyTimeout, logger, sandbox);
        logger.LogInformation("verifying runs with {Kind} {Command}, {Workers} workers; each verifier confined: {Sandbox}; scratch in {Scratch}",
            configured ? "Trigon:VerifyCommand" : VerifierLocator.Describe(command), command, settings.WorkerCount,
            sandbox.Description, sandbox.ScratchRoot);
        var listener = Task.Run(() => _wake.ListenAsync(settings.WorkerCount, stop), stop);
        var workers = Enumerable.Range(0, settings.WorkerCount).Select(_ => Task.Run(() => WorkAsync(verifier, stop), stop));
        try
        {
            await Task.WhenAll([.. workers, listener]);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private async Task WorkAsync(Verifier verifier, CancellationToken stop)
    {
        var fallback = TimeSpan.FromSeconds(Math.Max(0.01, settings.PollSeconds));
        while (!stop.IsCancellationRequested)
        {
            TimeSpan idle;
            try
            {
                if (await StepAsync(verifier, stop))
                {
                    continue;
                }
                // Nothing free: sleep until woken, or until the next lease ends (a dead worker's run, a retry).
                idle = await store.NextLeaseEndAsync(stop) is double seconds
                    ? TimeSpan.FromSeconds(Math.Min(fallback.TotalSeconds, seconds + 0.01))
                    : fallback;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (health.Failed(e))
            {
                idle = TimeSpan.FromSeconds(Math.Min(1, fallback.TotalSeconds)); // said once, by DatabaseHealth
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                logger.LogWarning("verification worker: {Message}; retrying", e.Message);
                idle = TimeSpan.FromSeconds(Math.Min(1, fallback.TotalSeconds));
            }
            await _wake.WaitAsync(idle + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 20)), stop);
        }
    }

    /// <summary>
    /// Claims and settles one run; false when the queue had nothing free. While the replay runs its lease is renewed
    /// every third of a lease, so a worker that dies loses its run within one lease; an attempt that could not run the
    /// verifier gives the run back for later (the wait doubles with each such attempt, up to a cap), never a verdict.
    /// </summary>
    internal async Task<bool> StepAsync(Verifier verifier, CancellationToken stop)
    {
        var claim = await store.ClaimAsync(settings.Lease, stop);
        if (claim is null)
        {
            return false;
        }
        VerifyOutcome outcome;
        using (var replay = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            var heartbeat = HeartbeatAsync(claim, replay);
            try
            {
                outcome = await verifier.VerifyAsync(claim.Body, replay.Token);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                outcome = new VerifyOutcome(null, null, TimeSpan.Zero); // the claim was lost: the heartbeat stopped the replay
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Whatever went wrong on this machine (a full temp disk, say) is a failed attempt, not a verdict.
                outcome = new VerifyOutcome(null, $"{e.GetType().Name}: {e.Message}", TimeSpan.Zero);
            }
            finally
            {
                await replay.CancelAsync();
            }
            if (!await heartbeat)
            {
                logger.LogWarning("run {Run}: the claim was lost during its replay; another worker decides it", claim.Run);
                return true;
            }
        }
        // Every attempt's time counts against the player's hourly verification quota, a failed one too.
        await store.RecordVerifyTimeAsync(claim.Run, outcome.Elapsed, stop);
        if (outcome.Verdict is { } verdict)
        {
            await SettleAsync(claim, verdict, stop, outcome.Elapsed);
            return true;
        }
        Interlocked.Increment(ref _failedAttempts);
        metrics.Verdict("failed", outcome.Elapsed);
        var delay = settings.RetryDelay(claim.Attempts);
        logger.LogWarning("run {Run}: attempt {Attempt} could not verify it ({Failure}); tried again in {Delay} s", claim.Run,
            claim.Attempts, outcome.Failure, delay.TotalSeconds);
        await store.ReleaseAsync(claim, delay, outcome.Failure, stop);
        return true;
    }

    /// <summary>Renews the claim's lease until <paramref name="replay"/> ends; false (and the replay stopped) when the claim was lost.</summary>
    private async Task<bool> HeartbeatAsync(Claim claim, CancellationTokenSource replay)
    {
        var every = settings.Heartbeat;
        try
        {
            while (true)
            {
                await Task.Delay(every, replay.Token);
                bool held;
                try
                {
                    held = await store.RenewAsync(claim, settings.Lease, replay.Token);
                }
                catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
                {
                    logger.LogWarning("run {Run}: the lease could not be renewed ({Message}); trying again", claim.Run, e.Message);
                    continue;
                }
                if (!held)
                {
                    await replay.CancelAsync();
                    return false;
                }
            }
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    private async Task SettleAsync(Claim claim, Verdict verdict, CancellationToken stop, TimeSpan? took = null)
    {
        if (await store.SettleAsync(claim, verdict, stop) is { } settled)
        {
            metrics.Verdict(verdict.Verified ? "verified" : "rejected", took);
            if (verdict.Verified)
            {
                boards.Invalidate(settled.Boards);
                Interlocked.Increment(ref _verified);
            }
            else
            {
                Interlocked.Increment(ref _rejected);
            }
            logger.LogInformation("run {Run}: {Status}{Reason}", claim.Run, verdict.Verified ? "verified" : "rejected",
                verdict.Reason is null ? "" : $" ({verdict.Reason})");
        }
        else
        {
            logger.LogWarning("run {Run}: the claim was lost before the verdict; another worker decides it", claim.Run);
        }
    }
}
