using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Trigon.Server.Hosting;

/// <summary>
/// How a verifier is confined. Every verifier gets limits on its private writable memory and its CPU time
/// (<c>prlimit</c>: RLIMIT_DATA, RLIMIT_CPU, no core file) and a scratch folder of its own under a folder only
/// the server's user can open. Where the kernel lets an ordinary user make namespaces (checked once at start),
/// it also runs in namespaces of its own: no network (a loopback that is down), its own process list (the
/// server's environment, where the database's connection string is, cannot be read through /proc), and the
/// database's socket folders covered by an empty, unreadable tmpfs; it then holds no capability and cannot
/// gain one. Where namespaces are refused the limits still hold, and the start says so in one log line.
/// </summary>
public sealed class VerifierSandbox
{
    /// <summary>
    /// Run inside the namespaces: cover each folder given up to "--" (one it cannot even reach from in there is out
    /// of sight already), then run the verifier with no capability at all. The shell stays as the namespace's first
    /// process, so the verifier is an ordinary one that its own signals reach; its exit status is the shell's.
    /// </summary>
    private const string Inside = """
        while [ "$1" != -- ]; do
          if [ -d "$1" ]; then mount -t tmpfs -o size=4k,mode=000 trigon-hidden "$1" || exit 125; fi; shift
        done; shift
        "$0" --bounding-set=-all --inh-caps=-all --no-new-privs -- "$@"
        """;

    private readonly string[] _prefix;

    private VerifierSandbox(string scratchRoot, string[] prefix, string description)
    {
        ScratchRoot = scratchRoot;
        _prefix = prefix;
        Description = description;
    }

    /// <summary>The folder the verifiers' scratch folders are made in (mode 0700, the server's user's).</summary>
    public string ScratchRoot { get; }

    /// <summary>What confines a verifier here, for the start's log line.</summary>
    public string Description { get; }

    /// <summary>Whether the verifiers run without a network and out of sight of the server's processes and socket.</summary>
    public bool Isolated { get; private init; }

    /// <summary>The command line that runs <paramref name="command"/> with <paramref name="args"/> confined.</summary>
    public IEnumerable<string> CommandLine(string command, IEnumerable<string> args) => [.. _prefix, command, .. args];

    /// <summary>
    /// Chooses the confinement for this machine: makes the scratch folder and removes what verifiers of dead
    /// server processes left in it, then tries the namespaces once.
    /// </summary>
    public static VerifierSandbox Create(ServerSettings settings, string? connection, ILogger logger)
    {
        string root = ScratchFolder(settings.VerifierScratchDirectory, logger);
        RemoveStale(root, logger);
        long memory = Math.Max(16, settings.VerifierMemoryMB) * 1024L * 1024L;
        long cpu = Math.Max(1, (long)Math.Ceiling(settings.VerifierCpuSeconds));
        string limitsText = $"memory {memory / (1024 * 1024)} MB, CPU {cpu} s";
        string? prlimit = Find("prlimit");
        if (prlimit is null)
        {
            logger.LogWarning("verifiers run without memory and CPU limits: prlimit (util-linux) is not installed");
            return new VerifierSandbox(root, [], "no limits (no prlimit)");
        }
        string[] limits = [prlimit, $"--data={memory}", $"--cpu={cpu}", "--core=0", "--"];
        string? nice = Find("nice");
        string[] lower = nice is null ? [] : [nice, "-n", "10"]; // before the first fork, so every process of the tree has it
        string? unshare = Find("unshare");
        string? setpriv = Find("setpriv");
        string? sh = Find("sh");
        if (unshare is not null && setpriv is not null && sh is not null)
        {
            var hidden = SocketFolders(connection).Where(Directory.Exists).ToArray();
            string[] isolated = [.. limits, .. lower, unshare, "--user", "--map-root-user", "--net", "--mount", "--pid", "--fork",
                "--kill-child", "--mount-proc", "--", sh, "-c", Inside, setpriv, .. hidden, "--"];
            if (Probe(isolated, Find("true") ?? "/bin/true") is not { } refusal)
            {
                return new VerifierSandbox(root, isolated,
                    $"{limitsText}, no network, own processes{(hidden.Length > 0 ? ", the database's socket hidden" : "")}")
                { Isolated = true };
            }
            logger.LogWarning("verifiers have the network and see the server's processes: this machine refuses an ordinary user "
                + "new namespaces ({Reason}); run the server under trigon-server.service or allow user namespaces", refusal);
        }
        else
        {
            logger.LogWarning("verifiers have the network: unshare and setpriv (util-linux) are not installed");
        }
        return new VerifierSandbox(root, [.. limits, .. lower], limitsText);
    }

    /// <summary>Where a verifier's scratch folder is made: the folder set, else one of the user's own in the temporary folder.</summary>
    private static string ScratchFolder(string configured, ILogger logger)
    {
        string root = string.IsNullOrWhiteSpace(configured)
            ? Path.Combine(Path.GetTempPath(), $"trigon-verify.{Environment.UserName}")
            : Path.GetFullPath(configured);
        if (OperatingSystem.IsWindows())
        {
            return Directory.CreateDirectory(root).FullName;
        }
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var dir = Directory.CreateDirectory(root, Private);
        // A folder in a shared temporary folder could have been made by someone else first: it is used only when it
        // is no link and this user can close it to others (only its owner can change its mode).
        try
        {
            if (dir.LinkTarget is not null)
            {
                throw new IOException("a symbolic link");
            }
            dir.UnixFileMode = Private;
            return dir.FullName;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            string fresh = Directory.CreateTempSubdirectory("trigon-verify-").FullName;
            logger.LogWarning("the verifiers' folder {Folder} is not this user's own ({Message}); using {Fresh}", root, e.Message, fresh);
            return fresh;
        }
    }

    /// <summary>A verifier's scratch folder: its server process's id in the name, so a later start knows what was left.</summary>
    public string NewScratch() =>
        Directory.CreateDirectory(Path.Combine(ScratchRoot,
            $"run-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}")).FullName;

    /// <summary>Removes the scratch folders of server processes that are no longer running (killed, say, with SIGKILL).</summary>
    public static int RemoveStale(string root, ILogger logger)
    {
        int removed = 0;
        foreach (string dir in Directory.EnumerateDirectories(root, "run-*"))
        {
            string[] parts = Path.GetFileName(dir).Split('-');
            if (parts.Length >= 3 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && Alive(pid))
            {
                continue;
            }
            try
            {
                Directory.Delete(dir, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logger.LogWarning("could not remove the stale verifier folder {Folder}: {Message}", dir, e.Message);
            }
        }
        if (removed > 0)
        {
            logger.LogInformation("removed {Count} verifier folders left by server processes that are gone", removed);
        }
        return removed;
    }

    private static bool Alive(int pid) => pid == Environment.ProcessId || Directory.Exists($"/proc/{pid}");

    /// <summary>The folders of the unix sockets the connection string names (hosts that are absolute paths).</summary>
    private static IEnumerable<string> SocketFolders(string? connection)
    {
        if (string.IsNullOrEmpty(connection))
        {
            return [];
        }
        string? hosts;
        try
        {
            hosts = new NpgsqlConnectionStringBuilder(connection).Host;
        }
        catch (ArgumentException)
        {
            return [];
        }
        return (hosts ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(h => h.StartsWith('/'))
            .Select(Path.GetFullPath)
            .Distinct();
    }

    /// <summary>Runs the confined command line on a do-nothing program; null when it worked, else what it said.</summary>
    private static string? Probe(string[] prefix, string program)
    {
        try
        {
            var start = new ProcessStartInfo(prefix[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in prefix.Skip(1).Append(program))
            {
                start.ArgumentList.Add(a);
            }
            using var process = Process.Start(start)!;
            string errors = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
                return "the check did not finish within 10 s";
            }
            return process.ExitCode == 0 ? null : $"exit {process.ExitCode}: {errors.Trim().ReplaceLineEndings(" ")}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/bin", "/bin", "/usr/sbin", "/sbin"])
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
