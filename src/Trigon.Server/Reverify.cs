using Trigon.Server.Api;
using Trigon.Server.Data;

namespace Trigon.Server;

/// <summary>
/// The operator's command <c>reverify [--all-failed | RUN-ID...]</c>: puts rejected runs back in the queue, for the
/// server's workers to decide again. <c>--all-failed</c> takes every run that earlier servers rejected only because
/// their verifier could not run ("verification failed N times"). It changes the database and exits; the settings
/// (the connection string) are the server's own, and <c>--Key=Value</c> switches may follow.
/// </summary>
public static class Reverify
{
    public const string Command = "reverify";
    public const string AllFailed = "--all-failed";

    /// <summary>The configuration switches (--Key=Value) apart from the command's own words.</summary>
    public static (string[] Settings, string[] Targets) Split(string[] args) =>
        (args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains('=')).ToArray(),
         args.Where(a => !(a.StartsWith("--", StringComparison.Ordinal) && a.Contains('='))).ToArray());

    /// <summary>Exit code 0 when every run named was queued, 1 when some were left as they were, 2 for a bad command line.</summary>
    public static async Task<int> RunAsync(IServiceProvider services, string[] targets, TextWriter output, TextWriter errors,
        CancellationToken cancel = default)
    {
        var store = services.GetRequiredService<Store>();
        List<Guid> runs;
        if (targets is [AllFailed])
        {
            runs = [.. await store.FailedRunsAsync(cancel)];
        }
        else if (targets.Length > 0 && targets.All(t => Guid.TryParse(t, out _)))
        {
            runs = targets.Select(Guid.Parse).ToList();
        }
        else
        {
            errors.WriteLine($"usage: Trigon.Server {Command} [{AllFailed} | RUN-ID...] [--Key=Value...]");
            return 2;
        }
        int queued = 0;
        foreach (var run in runs)
        {
            string done = await store.RequeueAsync(run, Facts, cancel);
            output.WriteLine($"{run}: {done}");
            queued += done == "queued" ? 1 : 0;
        }
        output.WriteLine($"{queued} of {runs.Count} runs queued for verification");
        return queued == runs.Count ? 0 : 1;
    }

    private static (RunFacts?, string?) Facts(byte[] body)
    {
        // Judged as it was submitted: a DAILY run's day was open then, so only its seed is held against it.
        var (facts, problem, refusal) = RunChecks.Read(body, null);
        return refusal is null ? (facts, problem) : (null, refusal.Reason);
    }
}
