/*
 * Starts Trigon.Server.dll under dotnet on a loopback port and hands it to the test once its
 * health address answers. StartAsync collects output from the first line and polls until the
 * server is healthy, has exited or 30 s have passed. A test may then call Kill to end the server
 * abruptly, and still calls Dispose afterwards to release the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Trigon.Server.Tests;

/// <summary>The server as a process of its own, so a test can kill it the way a crash or an OOM killer would.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    /// <summary>
    /// A concurrent queue, because output and error lines arrive on background threads while a test
    /// may be reading Lines.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

    private ServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    /// <summary>What the server wrote to its standard output and error so far, line by line.</summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    public int Id => _process.Id;

    public static async Task<ServerProcess> StartAsync(string connection, string verifyCommand, params string[] settings)
    {
        // Chosen here and not by the child, as the test has to know the address before it can ask
        // for health.
        int port = FreePort();
        string url = $"http://127.0.0.1:{port}";
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The test's settings come last and so override the defaults. Each one gets the Trigon
        // prefix: Workers=4 becomes --Trigon:Workers=4.
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "Trigon.Server.dll"), "--urls", url,
            $"--ConnectionStrings:Trigon={connection}", $"--Trigon:VerifyCommand={verifyCommand}",
            "--Trigon:PollSeconds=0.05", "--Trigon:RetrySeconds=0.1", "--Trigon:RateLimitPerAddress=0", "--Trigon:RateLimitPerPlayer=0",
            "--Trigon:PlayersPerAddressPerHour=0", "--Trigon:BadTokensPerAddress=0",
            "--Logging:LogLevel:Default=Warning", .. settings.Select(s => "--Trigon:" + s)])
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        var server = new ServerProcess(process, url);
        // Attached before reading begins, so that no early line is lost.
        process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // A refused connection or a 2 s timeout only means "not up yet" and leads to another try;
        // an exited process fails at once instead of using up the 30 s.
        while (DateTime.UtcNow < deadline)
        {
            // The message is built on every pass, even while the server runs, and ExitCode throws
            // for a running process; hence the inner check.
            Assert.False(process.HasExited, $"the server exited with code {(process.HasExited ? process.ExitCode : 0)}");
            try
            {
                if ((await http.GetAsync(url + "/api/v1/health")).StatusCode == HttpStatusCode.OK)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        // The caller never receives this object, so the process has to be ended here.
        server.Dispose();
        throw new TimeoutException("the server process did not become healthy");
    }

    private void Keep(string? line)
    {
        // A null line marks the end of a stream and is not output.
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }

    /// <summary>SIGKILL: no shutdown, no settling of claims; its verifier children are left to run on as orphans.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: false);
        // Waits for the exit, so the server is really gone when the test goes on.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        // After Kill there is nothing left to end and only the handle is released; a server still
        // running is ended with its children.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
