using Npgsql;
using Trigon.Server.Data;

namespace Trigon.Server.Verification;

/// <summary>
/// Wakes this process's idle workers when a run is queued anywhere: one connection LISTENs on the queue's channel
/// (every submission NOTIFYs it in its own transaction), and each notification lets one idle worker go and claim.
/// Notifications sent while the connection was down are lost, so after every (re)connection all workers look once;
/// beyond that the workers' slow fallback poll catches anything missed.
/// </summary>
public sealed class QueueWake(NpgsqlDataSource db, DatabaseHealth health, ILogger logger)
{
    private readonly SemaphoreSlim _signal = new(0, int.MaxValue);
    private int _workers = 1;
    private long _received;

    /// <summary>Notifications received.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Lets up to <paramref name="count"/> waiting workers go, never more wakes banked than there are workers.</summary>
    public void Wake(int count)
    {
        for (int i = 0; i < count && _signal.CurrentCount < _workers; i++)
        {
            _signal.Release();
        }
    }

    /// <summary>Waits for a wake or for <paramref name="most"/>, whichever comes first.</summary>
    public async Task WaitAsync(TimeSpan most, CancellationToken stop)
    {
        try
        {
            await _signal.WaitAsync(most, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>Listens until <paramref name="stop"/>, reconnecting after a lost connection.</summary>
    public async Task ListenAsync(int workers, CancellationToken stop)
    {
        _workers = Math.Max(1, workers);
        var retry = TimeSpan.FromSeconds(1);
        while (!stop.IsCancellationRequested)
        {
            NpgsqlConnection? conn = null;
            try
            {
                conn = await db.OpenConnectionAsync(stop);
                conn.Notification += (_, _) =>
                {
                    Interlocked.Increment(ref _received);
                    Wake(1);
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {Store.QueueChannel}", conn))
                {
                    await listen.ExecuteNonQueryAsync(stop);
                }
                Wake(_workers);
                retry = TimeSpan.FromSeconds(1);
                while (true)
                {
                    await conn.WaitAsync(stop);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException or IOException)
            {
                // An outage is said once, by DatabaseHealth; anything else here.
                if (!health.Failed(e))
                {
                    logger.LogWarning("queue listener: {Message}; listening again in {Seconds} s", e.Message, retry.TotalSeconds);
                }
                Wake(_workers);
            }
            finally
            {
                if (conn is not null)
                {
                    await ForgetAsync(conn);
                }
            }
            await Task.Delay(retry, stop).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            retry = TimeSpan.FromSeconds(Math.Min(30, retry.TotalSeconds * 2));
        }
    }

    /// <summary>
    /// Stops listening before the connection goes back to the pool: pooled connections are not reset on close,
    /// and one still listening would hand another caller its notifications to buffer.
    /// </summary>
    private static async Task ForgetAsync(NpgsqlConnection conn)
    {
        try
        {
            if (conn.State == System.Data.ConnectionState.Open)
            {
                await using var unlisten = new NpgsqlCommand("UNLISTEN *", conn);
                await unlisten.ExecuteNonQueryAsync();
            }
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException)
        {
        }
        await conn.DisposeAsync();
    }
}
