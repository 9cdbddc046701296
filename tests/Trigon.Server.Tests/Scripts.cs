/*
 * Runs an external command to its end and returns its exit code and both output streams, for tests
 * of the deployment scripts. Repository is found once, by climbing from the test binaries, and
 * Deploy builds script paths from it for callers to pass to RunAsync. RootFactAttribute uses
 * IsRoot to skip tests that need root.
 */
using System.Diagnostics;

namespace Trigon.Server.Tests;

/// <summary>The repository's shell scripts (deploy/, server.sh), run as a process with the output kept.</summary>
public static class Scripts
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>
        /// All of standard output followed by all of standard error, not the order in which the
        /// lines were written.
        /// </summary>
        public string Output => Stdout + Stderr;
    }

    /// <summary>The repository the tests were built in (the folder above them that holds deploy/cluster.sh).</summary>
    public static string Repository { get; } = FindRepository();

    public static string Deploy(string script) => Path.Combine(Repository, "deploy", script);

    public static bool IsRoot => Environment.UserName == "root";

    public static async Task<Result> RunAsync(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        string? stdinFile = null)
    {
        // The child starts in the root folder, so relative paths in its arguments resolve there
        // and not in the repository. Without a stdinFile it inherits the test process's input.
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdinFile is not null,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        // Added to the inherited environment, replacing variables of the same name; the others
        // stay.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        // Reading starts before the input is fed: a child that fills its output pipe would stop
        // reading its input, and both sides would wait.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (stdinFile is not null)
        {
            await using (var input = File.OpenRead(stdinFile))
            {
                await input.CopyToAsync(process.StandardInput.BaseStream);
            }
            // Closing gives the child its end of input; a script that reads to the end would
            // otherwise wait until the limit.
            process.StandardInput.Close();
        }
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree goes, as a script's own child commands would otherwise run on.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within 120 s");
        }
        return new Result(process.ExitCode, await stdout, await stderr);
    }

    private static string FindRepository()
    {
        // The nearest parent holding the script wins. This runs in a static initializer, so a
        // failure reaches callers as a TypeInitializationException.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "deploy", "cluster.sh")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no deploy/cluster.sh above " + AppContext.BaseDirectory);
    }
}

/// <summary>A test of what only root can set up (system users, files of other users): skipped for anyone else.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!Scripts.IsRoot)
        {
            Skip = "needs root: it makes system users and runs commands as them";
        }
    }
}
