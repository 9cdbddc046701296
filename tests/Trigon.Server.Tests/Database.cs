using Trigon.Server.Hosting;

namespace Trigon.Server.Tests;

/// <summary>One throwaway PostgreSQL cluster for the whole test run; each test asks for a database of its own.</summary>
public static class Database
{
    private static readonly Lazy<Task<LocalPostgres>> Cluster = new(async () =>
    {
        var cluster = await LocalPostgres.StartAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(20));
        return cluster;
    });

    private static int _next;

    public static async Task<string> NewAsync()
    {
        var cluster = await Cluster.Value;
        string name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _next)}";
        await cluster.CreateDatabaseAsync(name);
        return cluster.ConnectionString(name);
    }
}
