using System.Diagnostics;
using System.Reflection;

namespace Trigon.Tests.Fixture;

/// <summary>What a run of the game's executable did.</summary>
public sealed record ProcessResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Runs the built desktop executable (built with the tests, in the same configuration).</summary>
public static class GameProcess
{
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Trigon.slnx")))
                {
                    return dir.FullName;
                }
            }
            throw new InvalidOperationException($"no Trigon.slnx above {AppContext.BaseDirectory}");
        }
    }

    public static string Configuration =>
        typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    public static string OutputDirectory =>
        Path.Combine(RepoRoot, "src", "Trigon.Desktop", "bin", Configuration, "net10.0");

    /// <summary>The native launcher, or the assembly when the launcher is missing.</summary>
    public static string Executable
    {
        get
        {
            var host = Path.Combine(OutputDirectory, OperatingSystem.IsWindows() ? "Trigon.Desktop.exe" : "Trigon.Desktop");
            if (File.Exists(host))
            {
                return host;
            }
            var dll = Path.Combine(OutputDirectory, "Trigon.Desktop.dll");
            Assert.True(File.Exists(dll), $"the desktop executable is not built: {OutputDirectory}");
            return dll;
        }
    }

    /// <summary>
    /// How to start the game with <paramref name="args"/> under <paramref name="wrapper"/> (a command
    /// and its arguments, or nothing) on a data directory that is also the working directory; all
    /// three standard streams redirected.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string dataDir, IEnumerable<string> wrapper)
    {
        var exe = Executable;
        var command = new List<string>(wrapper);
        if (exe.EndsWith(".dll", StringComparison.Ordinal))
        {
            command.Add("dotnet");
        }
        command.Add(exe);
        command.AddRange(args);

        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["TRIGON_DATA_DIR"] = dataDir;
        // The debug level comes from the test process's environment only when a test asks for it,
        // never from a test beside it that has just set it for itself.
        start.Environment.Remove(Trigon.Platform.GameLog.EnvironmentVariable);
        return start;
    }

    /// <summary>Runs the game with <paramref name="args"/>, under <paramref name="wrapper"/> (a command and its arguments) if given.</summary>
    public static ProcessResult Run(IEnumerable<string> args, string dataDir, TimeSpan timeout, params string[] wrapper)
    {
        var start = StartInfo(args, dataDir, wrapper);
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not finish in {timeout.TotalSeconds} s\n{stderr.Result}");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The full path of a command on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
