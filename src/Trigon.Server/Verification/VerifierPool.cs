using Npgsql;
using Trigon.Server.Data;
using Trigon.Server.Hosting;

namespace Trigon.Server.Verification;

/// <summary>
/// The verification workers of this process: each claims the oldest free run from the queue table, runs the
/// verifier on it and settles the claim. Any number of processes may run pools against one database; the
/// queue's leases decide who holds a run, and a run whose holder died is claimed again when its lease ends.
/// </summary>
public sealed class VerifierPool(Store store, BoardCache boards, ServerSettings settings, ILogger<VerifierPool> logger) : BackgroundService
{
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
            logger.LogInformation("no verification workers in this process (Trigon:Workers below 0)");
            return;
        }
        string? command = string.IsNullOrWhiteSpace(settings.VerifyCommand)
            ? VerifierLocator.Find(AppContext.BaseDirectory)
            : settings.VerifyCommand;
        if (command is null || !File.Exists(command))
        {
            logger.LogError("verifier not found ({Command}): set Trigon:VerifyCommand; runs stay pending",
                command ?? "no Trigon.Desktop beside the server or in the repository");
            return;
        }
        var verifier = new Verifier(command, settings.VerifyTimeout, logger);
        logger.LogInformation("verifying runs with {Command}, {Workers} workers", command, settings.WorkerCount);
        var workers = Enumerable.Range(0, settings.WorkerCount).Select(_ => Task.Run(() => WorkAsync(verifier, stop), stop));
        try
        {
            await Task.WhenAll(workers);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private async Task WorkAsync(Verifier verifier, CancellationToken stop)
    {
        var idle = TimeSpan.FromSeconds(settings.PollSeconds);
        while (!stop.IsCancellationRequested)
        {
            bool worked;
            try
            {
                worked = await StepAsync(verifier, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
            {
                logger.LogWarning("verification worker: database unavailable ({Message}); retrying", e.Message);
                worked = false;
            }
            if (!worked)
            {
                await Task.Delay(idle + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 100)), stop).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }

    /// <summary>Claims and settles one run; false when the queue had nothing free.</summary>
    internal async Task<bool> StepAsync(Verifier verifier, CancellationToken stop)
    {
        var claim = await store.ClaimAsync(settings.Lease, stop);
        if (claim is null)
        {
            return false;
        }
        if (claim.Attempts > settings.MaxAttempts)
        {
            await SettleAsync(claim, new Verdict(false, $"verification failed {settings.MaxAttempts} times",
                new Dictionary<string, long>(), null), stop);
            return true;
        }
        VerifyOutcome outcome;
        try
        {
            outcome = await verifier.VerifyAsync(claim.Body, stop);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Whatever went wrong on this machine (a full temp disk, say) is a failed attempt, not a verdict.
            outcome = new VerifyOutcome(null, $"{e.GetType().Name}: {e.Message}", TimeSpan.Zero);
        }
        // Every attempt's time counts against the player's hourly verification quota, a failed one too.
        await store.RecordVerifyTimeAsync(claim.Run, outcome.Elapsed, stop);
        if (outcome.Verdict is { } verdict)
        {
            await SettleAsync(claim, verdict, stop);
            return true;
        }
        Interlocked.Increment(ref _failedAttempts);
        logger.LogWarning("run {Run}: attempt {Attempt} failed: {Failure}", claim.Run, claim.Attempts, outcome.Failure);
        if (claim.Attempts >= settings.MaxAttempts)
        {
            await SettleAsync(claim, new Verdict(false, $"verification failed {claim.Attempts} times",
                new Dictionary<string, long>(), null), stop);
        }
        else
        {
            await store.ReleaseAsync(claim, TimeSpan.FromSeconds(settings.PollSeconds * 2), stop);
        }
        return true;
    }

    private async Task SettleAsync(Claim claim, Verdict verdict, CancellationToken stop)
    {
        if (await store.SettleAsync(claim, verdict, stop))
        {
            if (verdict.Verified)
            {
                boards.Invalidate(verdict.Boards.Keys);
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
