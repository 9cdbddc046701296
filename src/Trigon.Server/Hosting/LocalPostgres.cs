/*
 * Builds a private PostgreSQL cluster by running its command-line tools as child processes.
 * StartAsync is the way in: it finds the tools, makes a temporary folder, runs initdb, appends
 * settings and starts the server, so a caller receives a cluster that is already up. Every tool
 * goes through Tool, which picks the user, and then Run, which turns a non-zero exit code into an
 * InvalidOperationException. StopAsync and RestartAsync work on the same data folder, and
 * DisposeAsync stops the server and deletes the folder.
 */
using System.Diagnostics;
using Npgsql;

namespace Trigon.Server.Hosting;

/// <summary>
/// A throwaway PostgreSQL cluster in a folder of its own, reached only through a unix socket in that folder (no
/// port is opened), for the tests and the load bench. As root the cluster runs as the "postgres" user (or
/// "nobody"), since PostgreSQL refuses to run as root.
/// </summary>
public sealed class LocalPostgres : IAsyncDisposable
{
    /// <summary>
    /// With no TCP listener the number only names the socket file, so clusters in different folders
    /// can share it.
    /// </summary>
    private const int Port = 5432;
    private const string Superuser = "trigon";

    private readonly string _root;
    /// <summary>
    /// Null when the current user can run the tools directly.
    /// </summary>
    private readonly string? _runAs;
    private readonly string _bin;

    private LocalPostgres(string root, string bin, string? runAs)
    {
        _root = root;
        _bin = bin;
        _runAs = runAs;
    }

    public string DataDirectory => Path.Combine(_root, "data");

    public string SocketDirectory => Path.Combine(_root, "sock");

    /// <summary>
    /// Npgsql takes a host that starts with a slash as a socket folder. No password is needed
    /// because initdb is run with trust authentication.
    /// </summary>
    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = SocketDirectory, Port = Port, Username = Superuser, Database = database }.ConnectionString;

    /// <summary>The folder holding initdb and pg_ctl: on the PATH, else the newest under /usr/lib/postgresql.</summary>
    public static string? FindBinaries()
    {
        // Both tools must be in the same folder, since Tool takes each of them from the one _bin.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
            {
                return dir;
            }
        }
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian))
        {
            return null;
        }
        // The version is the name of bin's parent and is compared as a number: 16 beats 9, which
        // would sort first as text. A name that is no integer, such as 9.6, counts as 0.
        return Directory.GetDirectories(debian)
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    /// <summary>Makes and starts a cluster under a new temporary folder.</summary>
    public static async Task<LocalPostgres> StartAsync(bool durable = false)
    {
        string bin = FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed (no initdb found)");
        string root = Directory.CreateTempSubdirectory("trigon-pg-").FullName;
        string? runAs = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" || IsRoot()
            ? (UserExists("postgres") ? "postgres" : "nobody")
            : null;
        var cluster = new LocalPostgres(root, bin, runAs);
        // Made before the chown so that the recursive change covers it; the server's user must be
        // able to create its socket here and initdb its data folder beside it.
        Directory.CreateDirectory(cluster.SocketDirectory);
        if (runAs is not null)
        {
            await Run("chown", ["-R", runAs, root], null);
        }
        await cluster.Tool("initdb", ["-D", cluster.DataDirectory, "-U", Superuser, "--auth=trust", "-E", "UTF8",
            "--no-instructions", "--no-sync"]);
        var conf = new List<string>
        {
            "listen_addresses = ''",
            $"unix_socket_directories = '{cluster.SocketDirectory}'",
            $"port = {Port}",
            "max_connections = 400",
            "shared_buffers = 128MB",
        };
        // Without durable, the newest commits may be lost when StopAsync cuts the server off. A
        // test of crash recovery needs durable set, which keeps PostgreSQL's defaults.
        if (!durable)
        {
            conf.AddRange(["fsync = off", "synchronous_commit = off", "full_page_writes = off"]);
        }
        // PostgreSQL uses the last value of a repeated setting, so appended lines override those
        // initdb wrote. They must be in place before the start, which reads them.
        await File.AppendAllLinesAsync(Path.Combine(cluster.DataDirectory, "postgresql.conf"), conf);
        await cluster.Tool("pg_ctl", ["-D", cluster.DataDirectory, "-l", Path.Combine(root, "postgres.log"), "-w", "-t", "60", "start"]);
        return cluster;
    }

    /// <summary>Stops the cluster at once (as a crash or a pulled plug would), keeping its files for <see cref="RestartAsync"/>.</summary>
    public Task StopAsync() => Tool("pg_ctl", ["-D", DataDirectory, "-m", "immediate", "-w", "stop"]);

    /// <summary>
    /// Expects a stopped cluster. After an immediate stop PostgreSQL replays its log first, and -w
    /// waits up to 60 seconds for that.
    /// </summary>
    public Task RestartAsync() =>
        Tool("pg_ctl", ["-D", DataDirectory, "-l", Path.Combine(_root, "postgres.log"), "-w", "-t", "60", "start"]);

    public async Task CreateDatabaseAsync(string name)
    {
        await using var conn = new NpgsqlConnection(ConnectionString("postgres"));
        await conn.OpenAsync();
        // CREATE DATABASE takes no parameters, so the name is quoted as an identifier, which keeps
        // its case. Double quotes are dropped: a"b creates ab.
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name.Replace("\"", "", StringComparison.Ordinal)}\"", conn);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The stop fails when StopAsync has already run; that is ignored so the folder is still
        // deleted.
        try
        {
            await Tool("pg_ctl", ["-D", DataDirectory, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The "--" ends runuser's own options, so that -D and the like reach the tool.
    /// </summary>
    private Task Tool(string name, string[] args) => _runAs is null
        ? Run(Path.Combine(_bin, name), args, null)
        : Run("runuser", ["-u", _runAs, "--", Path.Combine(_bin, name), .. args], null);

    private static async Task Run(string file, string[] args, string? workingDirectory)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "/",
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {file}");
        // Both pipes are drained while the process runs; a full one would block the child, and the
        // wait below would not end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({process.ExitCode}): {await stderr}{await stdout}");
        }
    }

    /// <summary>
    /// For "Uid:", 0, 0, 0, 0 separated by tabs, element 1 is the real user id.
    /// </summary>
    private static bool IsRoot() => File.Exists("/proc/self/status")
        && File.ReadLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal)
            && l.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0");

    /// <summary>
    /// The colon makes the match exact: "postgres" does not match an entry for "postgres2".
    /// </summary>
    private static bool UserExists(string name) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));
}
