/*
 * Drives one load test from start to exit code: 2 when the arguments are refused, 1 when the final
 * check fails, 0 when it passes. The steps build on each other: the database and the verify
 * command must exist first because both go onto the server's command line, and the clients start
 * only after the server answers its health check. The final check reads the same database and the
 * finished Load object while the server is still up. On the way out the using declarations unwind
 * in reverse, so the server is stopped before the scratch folder and the cluster go away.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Trigon.LoadBench;
using Trigon.Server.Hosting;

// The load bench: a throwaway PostgreSQL cluster, the server as its own process, N simulated clients on
// loopback for a fixed time, then the check that every accepted run was decided and the database holds
// exactly what the clients sent.
var options = BenchOptions.Parse(args);
// Parse has already printed the usage or the error, and nothing has been started yet, so there is
// nothing to clean up.
if (options is null)
{
    return 2;
}

Console.WriteLine($"load bench: {options.Clients} clients for {options.Seconds} s, a pause of {options.ThinkMs} ms on average between requests, " +
    $"a run every {options.SubmitSeconds} s from each, {options.Workers} verification workers, " +
    $"verifier: {(options.RunsFolder is null && options.RecordRuns == 0 ? "stand-in script" : "the game's --verify")}");
await using var cluster = await LocalPostgres.StartAsync(durable: true);
await cluster.CreateDatabaseAsync("trigon");
string connection = cluster.ConnectionString("trigon");

using var scratch = new Scratch();
var runFiles = await RunFiles.CreateAsync(options, scratch.Path);
string verifyCommand = runFiles.VerifyCommand;

int port;
// Port 0 makes the system pick a free port. The listener is closed at the end of this block,
// because the server has to bind that same port itself.
using (var probe = new TcpListener(IPAddress.Loopback, 0))
{
    probe.Start();
    port = ((IPEndPoint)probe.LocalEndpoint).Port;
}
string url = $"http://127.0.0.1:{port}";
using var server = ServerUnderTest.Start(url, connection, verifyCommand, options);
await server.WaitHealthyAsync(TimeSpan.FromSeconds(60));

var load = new Load(url, options, runFiles);
var report = await load.RunAsync();
Console.WriteLine(report.Describe());

// The server is disposed only when the program ends, so it can go on deciding pending runs during
// the drain time given here.
var check = await Check.RunAsync(connection, load, TimeSpan.FromSeconds(options.DrainSeconds), options.Workers);
Console.WriteLine(check.Text);
return check.Ok ? 0 : 1;

namespace Trigon.LoadBench
{
    /// <summary>
    /// A uniquely named temporary folder, created with the object and deleted with everything in it
    /// on Dispose.
    /// </summary>
    internal sealed class Scratch : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("trigon-loadbench-").FullName;

        public void Dispose()
        {
            // A file still in use makes the delete fail with an IOException; the folder is then
            // left behind so that cleaning up does not replace the bench's own result.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    internal sealed record BenchOptions(int Clients, int Seconds, int Workers, double SubmitSeconds, int ThinkMs,
        double VerifyMs, string? RunsFolder, int DrainSeconds, int ForgedPercent, int RecordRuns, string? Game)
    {
        /// <summary>
        /// Returns null after writing to the error stream, either the usage for an unknown option
        /// or a message for a bad value. Each option overwrites its field, so the last one wins
        /// when it is given twice.
        /// </summary>
        public static BenchOptions? Parse(string[] args)
        {
            // The defaults by position: 200 clients, 60 seconds, one worker per processor, a run
            // every 5 s, 100 ms of thinking, 20 ms per verification, no runs folder, 120 s of
            // draining, 10 percent forged, nothing recorded, no game path.
            var o = new BenchOptions(200, 60, Environment.ProcessorCount, 5, 100, 20, null, 120, 10, 0, null);
            for (int i = 0; i < args.Length; i++)
            {
                string? next = i + 1 < args.Length ? args[i + 1] : null;
                // A missing value becomes "x", which cannot be parsed, so it ends in the same
                // FormatException handler as a malformed one.
                int Int() => int.Parse(next ?? "x", CultureInfo.InvariantCulture);
                try
                {
                    switch (args[i])
                    {
                        // The extra i++ steps over the value: with "--clients 50" the loop goes on
                        // after the 50. It comes after the parse, so on a failure args[i] still
                        // names the option for the message.
                        case "--clients": o = o with { Clients = Int() }; i++; break;
                        case "--seconds": o = o with { Seconds = Int() }; i++; break;
                        case "--workers": o = o with { Workers = Int() }; i++; break;
                        case "--submit-seconds": o = o with { SubmitSeconds = double.Parse(next ?? "x", CultureInfo.InvariantCulture) }; i++; break;
                        case "--think-ms": o = o with { ThinkMs = Int() }; i++; break;
                        case "--verify-ms": o = o with { VerifyMs = Int() }; i++; break;
                        case "--forged-percent": o = o with { ForgedPercent = Int() }; i++; break;
                        case "--drain-seconds": o = o with { DrainSeconds = Int() }; i++; break;
                        case "--runs": o = o with { RunsFolder = next ?? throw new FormatException() }; i++; break;
                        case "--record": o = o with { RecordRuns = Int() }; i++; break;
                        case "--game": o = o with { Game = next ?? throw new FormatException() }; i++; break;
                        default:
                            Console.Error.WriteLine("""
                                usage: Trigon.LoadBench [--clients 200] [--seconds 60] [--workers CORES] [--submit-seconds 5]
                                       [--think-ms 100] [--verify-ms 20] [--forged-percent 10] [--drain-seconds 120]
                                       [--runs DIR | --record N] [--game PATH]
                                  --runs DIR: verify with the game's real --verify, submitting the *.run files of DIR
                                  (each file once); --record N: first record N short endurance runs with the game
                                  (each seed its own file) and submit those; --game: the game's executable (default:
                                  the repository's Release build). Without either a stand-in verifier takes
                                  --verify-ms per run. --think-ms: the mean pause of a client between two requests
                                  (0: each client sends its next request as soon as it has the answer).
                                """);
                            return null;
                    }
                }
                catch (FormatException)
                {
                    Console.Error.WriteLine($"{args[i]} needs a whole number (or a folder for --runs)");
                    return null;
                }
            }
            return o;
        }
    }

    /// <summary>The server under load, as its own process, with the rate limits off.</summary>
    internal sealed class ServerUnderTest : IDisposable
    {
        private readonly Process _process;
        private readonly string _url;

        private ServerUnderTest(Process process, string url)
        {
            _process = process;
            _url = url;
        }

        public static ServerUnderTest Start(string url, string connection, string verifyCommand, BenchOptions options)
        {
            // Both streams are redirected and must then be read continuously, or the server would
            // block once a pipe's buffer is full.
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // The server's assembly is expected beside the bench's own. Every setting is passed as
            // an argument of its own through ArgumentList, so spaces in the connection string or
            // the verify command need no quoting here.
            foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Trigon.Server.dll"), "--urls", url,
                $"--ConnectionStrings:Trigon={connection}", $"--Trigon:VerifyCommand={verifyCommand}",
                $"--Trigon:Workers={options.Workers}", "--Trigon:RateLimitPerAddress=0", "--Trigon:RateLimitPerPlayer=0",
                "--Trigon:PlayersPerAddressPerHour=0", "--Trigon:BadTokensPerAddress=0", "--Trigon:MaxStoredBytesPerPlayer=0", "--Trigon:MaxPendingBytesPerPlayer=0",
                "--Trigon:VerifySecondsPerPlayerPerHour=0",
                "--Trigon:PollSeconds=0.05", "--Trigon:MaxDatabaseConnections=100", "--Logging:LogLevel:Default=Warning"])
            {
                start.ArgumentList.Add(a);
            }
            var process = Process.Start(start)!;
            // Server output goes to the error stream, which keeps it apart from the report on
            // standard output. Data is null at the end of the stream; that and empty lines are
            // dropped.
            process.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) { Console.Error.WriteLine("server: " + line); } };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) { Console.Error.WriteLine("server: " + line); } };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return new ServerUnderTest(process, url);
        }

        /// <summary>
        /// Asks every 200 ms until a success status comes back, and throws TimeoutException once
        /// the deadline has passed. A single request can take up to 2 s, so the wait may run
        /// slightly over.
        /// </summary>
        public async Task WaitHealthyAsync(TimeSpan within)
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var deadline = DateTime.UtcNow + within;
            while (DateTime.UtcNow < deadline)
            {
                // A server that died at startup will not answer, so this reports its exit code at
                // once instead of waiting out the deadline.
                if (_process.HasExited)
                {
                    throw new InvalidOperationException($"the server exited with code {_process.ExitCode}");
                }
                // Until the server listens, the connection is refused (HttpRequestException); a
                // request over the 2 s limit surfaces as TaskCanceledException. Both only mean
                // "not yet", as does an error status.
                try
                {
                    if ((await http.GetAsync(_url + "/api/v1/health")).IsSuccessStatusCode)
                    {
                        return;
                    }
                }
                catch (HttpRequestException)
                {
                }
                catch (TaskCanceledException)
                {
                }
                await Task.Delay(200);
            }
            throw new TimeoutException("the server did not become healthy");
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // Killing the whole tree also takes down processes the server started. Waiting
                // afterwards ensures it is gone before the scratch folder and the database are
                // removed.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
