using System.Diagnostics;
using Npgsql;

namespace Trigon.Server.Data;

/// <summary>
/// Whether the database answers, as the server's requests and workers find it. An outage is said once in the
/// log when it is first met, and once more when the database answers again (with how long it was away), instead
/// of a trace per request or poll; meanwhile a check every second watches for its return.
/// </summary>
public sealed class DatabaseHealth(NpgsqlDataSource db, ILogger<DatabaseHealth> logger) : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private long _failures;
    private Stopwatch? _down;

    /// <summary>How often the database is tried while it is away.</summary>
    public TimeSpan CheckEvery { get; init; } = TimeSpan.FromSeconds(1);

    public bool IsDown
    {
        get
        {
            lock (_lock)
            {
                return _down is not null;
            }
        }
    }

    /// <summary>A failure that says the database cannot be reached (or is shutting down, or is full), not a fault of the statement.</summary>
    public static bool IsOutage(Exception e) => e switch
    {
        PostgresException p => p.IsTransient && p.SqlState is not (PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected),
        NpgsqlException => true,
        TimeoutException => true,
        System.Net.Sockets.SocketException => true,
        _ => e.InnerException is { } inner && IsOutage(inner),
    };

    /// <summary>Notes a failed use of the database; true when it is an outage (said in the log only when it begins).</summary>
    public bool Failed(Exception e)
    {
        if (!IsOutage(e))
        {
            return false;
        }
        Interlocked.Increment(ref _failures);
        lock (_lock)
        {
            if (_down is not null || _stop.IsCancellationRequested)
            {
                return true;
            }
            _down = Stopwatch.StartNew();
        }
        logger.LogError("database unreachable ({Message}); until it is back, what needs it answers 503 and the boards are "
            + "served as they last stood", OneLine(e));
        _ = WatchAsync();
        return true;
    }

    private async Task WatchAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(CheckEvery, _stop.Token);
                await using var cmd = db.CreateCommand("SELECT 1");
                await cmd.ExecuteScalarAsync(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (IsOutage(e))
            {
                continue;
            }
            catch (Exception e)
            {
                // It answers, though not as asked: it is back.
                logger.LogDebug("database check: {Message}", e.Message);
            }
            TimeSpan away;
            lock (_lock)
            {
                away = _down!.Elapsed;
                _down = null;
            }
            long failures = Interlocked.Exchange(ref _failures, 0);
            logger.LogWarning("database back after {Seconds:0.0} s ({Failures} requests and checks failed meanwhile)",
                away.TotalSeconds, failures);
            return;
        }
    }

    private static string OneLine(Exception e)
    {
        string message = e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? $"{e.Message}: {inner.Message}"
            : e.Message;
        message = message.ReplaceLineEndings(" ");
        return message.Length <= 300 ? message : message[..300] + "...";
    }

    public void Dispose()
    {
        _stop.Cancel(); // the check in flight may still hold its token: the source is left to the collector
    }
}
