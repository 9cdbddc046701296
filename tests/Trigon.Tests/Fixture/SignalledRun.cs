using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Trigon.Tests.Fixture;

/// <summary>Runs the game, lets it get going, then sends it a signal as Ctrl+C or a service manager would.</summary>
public static class SignalledRun
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    /// <summary>
    /// Starts the game with <paramref name="args"/> (under <paramref name="wrapper"/> if given),
    /// waits until it has written its log, then <paramref name="settle"/> more, sends
    /// <paramref name="signal"/> and waits for it to end.
    /// </summary>
    public static ProcessResult Run(IEnumerable<string> args, TempDirectory data, int signal, TimeSpan settle, params string[] wrapper) =>
        Run(args, data, signal, settle, null, wrapper);

    /// <summary>As above, waiting besides until the log holds <paramref name="ready"/> (a loaded machine may take seconds to show a window).</summary>
    public static ProcessResult Run(IEnumerable<string> args, TempDirectory data, int signal, TimeSpan settle, string? ready, params string[] wrapper)
    {
        var pidFile = data["game.pid"];
        // The shell writes its process id and then becomes the game, so the signal reaches the
        // game itself and not a wrapper around it.
        var start = GameProcess.StartInfo(args, data.Path, [.. wrapper, "sh", "-c", "echo $$ > \"$0\"; exec \"$@\"", pidFile]);

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            var clock = Stopwatch.StartNew();
            bool Going() => File.Exists(data["trigon.log"]) && new FileInfo(data["trigon.log"]).Length > 0 && File.Exists(pidFile) && new FileInfo(pidFile).Length > 0
                && (ready is null || ReadShared(data["trigon.log"]).Contains(ready, StringComparison.Ordinal));
            while (!Going())
            {
                if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(90))
                {
                    process.Kill(entireProcessTree: true);
                    Assert.Fail($"the game did not get going\n{stderr.Result}");
                }
                Thread.Sleep(50);
            }
            Thread.Sleep(settle);
            var pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(0, Kill(pid, signal));
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not end within 60 s of signal {signal}\n{stderr.Result}");
            }
            process.WaitForExit();
            return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>The file's text, read while the game still writes it.</summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
