using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Trigon.Server.Data;
using Trigon.Server.Hosting;

namespace Trigon.Server.Verification;

/// <summary>
/// What one run of the game's verifier said: a verdict to write, or a failure of the attempt itself (the
/// verifier crashed, hung past its time limit or printed nothing readable), after which the run is tried again.
/// </summary>
public sealed record VerifyOutcome(Verdict? Verdict, string? Failure, TimeSpan Elapsed);

/// <summary>
/// Runs <c>COMMAND --verify FILE</c> on a run file written to a scratch folder of its own: no shell, arguments as
/// a list, confined as the <see cref="VerifierSandbox"/> says (memory and CPU limits, and where the machine allows,
/// no network and nothing of the server in sight), a time limit past which the process tree is killed.
/// </summary>
public sealed class Verifier(string command, TimeSpan timeout, ILogger logger, VerifierSandbox sandbox)
{
    private const int MaxOutputBytes = 64 * 1024;

    public string Command => command;

    public async Task<VerifyOutcome> VerifyAsync(byte[] runFile, CancellationToken cancel)
    {
        var started = Stopwatch.StartNew();
        var scratch = new DirectoryInfo(sandbox.NewScratch());
        try
        {
            string path = Path.Combine(scratch.FullName, "submitted.run");
            await File.WriteAllBytesAsync(path, runFile, cancel);
            string dataDir = Directory.CreateDirectory(Path.Combine(scratch.FullName, "data")).FullName;

            var line = sandbox.CommandLine(command, ["--verify", path]).ToList();
            var start = new ProcessStartInfo(line[0])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
                WorkingDirectory = scratch.FullName,
            };
            foreach (string arg in line.Skip(1))
            {
                start.ArgumentList.Add(arg);
            }
            // The verifier reads a stranger's file: it gets none of the server's environment (the database's
            // connection string is there), only what a .NET program needs to start, and scratch folders.
            start.Environment.Clear();
            foreach (string name in (string[])["PATH", "DOTNET_ROOT", "LANG", "LC_ALL"])
            {
                if (Environment.GetEnvironmentVariable(name) is { } value)
                {
                    start.Environment[name] = value;
                }
            }
            start.Environment["HOME"] = scratch.FullName;
            start.Environment["TMPDIR"] = scratch.FullName;
            start.Environment["TRIGON_DATA_DIR"] = dataDir;
            // No diagnostic IPC: a killed replay would leave the runtime's pipes in the temporary folder.
            start.Environment["DOTNET_EnableDiagnostics"] = "0";

            using var process = new Process { StartInfo = start };
            try
            {
                process.Start();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return new VerifyOutcome(null, $"the verifier could not start: {e.Message}", started.Elapsed);
            }
            try
            {
                // Replays yield the processor to the requests of players when they share a machine.
                process.PriorityClass = ProcessPriorityClass.BelowNormal;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
            }
            process.StandardInput.Close();
            var stdout = ReadBoundedAsync(process.StandardOutput.BaseStream);
            var stderr = ReadBoundedAsync(process.StandardError.BaseStream);

            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout);
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                Kill(process);
                if (cancel.IsCancellationRequested)
                {
                    throw;
                }
                return new VerifyOutcome(null, $"the verifier ran past its time limit of {timeout.TotalSeconds:0} s", started.Elapsed);
            }
            string output, errors;
            try
            {
                // A process that left a child holding its output open is not waited for past a moment.
                output = await stdout.WaitAsync(TimeSpan.FromSeconds(5), cancel);
                errors = await stderr.WaitAsync(TimeSpan.FromSeconds(5), cancel);
            }
            catch (TimeoutException)
            {
                Kill(process);
                return new VerifyOutcome(null, "the verifier exited but its output stayed open", started.Elapsed);
            }
            var verdict = Interpret(process.ExitCode, output, out string? failure);
            if (failure is not null && errors.Length > 0)
            {
                logger.LogWarning("verifier stderr: {Stderr}", Clip(errors, 300));
            }
            return new VerifyOutcome(verdict, failure, started.Elapsed);
        }
        finally
        {
            try
            {
                scratch.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }

    private static async Task<string> ReadBoundedAsync(Stream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk)) > 0)
        {
            int room = MaxOutputBytes - (int)buffer.Length;
            if (room > 0)
            {
                buffer.Write(chunk, 0, Math.Min(room, read));
            }
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads the verifier's one JSON line by its exit code: 0 verified (unless assisted), 1 the replay disagrees,
    /// 2 the file was refused. Anything else is a failed attempt, not a verdict on the run.
    /// </summary>
    public static Verdict? Interpret(int exitCode, string stdout, out string? failure)
    {
        failure = null;
        string? line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .LastOrDefault(l => l.StartsWith('{'));
        if (exitCode is not (0 or 1 or 2))
        {
            failure = $"the verifier exited with code {exitCode}";
            return null;
        }
        if (line is null)
        {
            failure = $"the verifier exited with code {exitCode} and printed no result";
            return null;
        }
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(line);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            failure = "the verifier printed a result that is not JSON";
            return null;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            failure = "the verifier printed a result that is not a JSON object";
            return null;
        }
        bool ok = root.TryGetProperty("ok", out var okValue) && okValue.ValueKind == JsonValueKind.True;
        switch (exitCode)
        {
            case 2:
                string error = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                    ? e.GetString()! : "the run file was refused";
                return new Verdict(false, Clip(error, 300), Empty, line);
            case 1:
                return new Verdict(false, Mismatch(root), Empty, line);
        }
        if (!ok)
        {
            failure = "the verifier exited with 0 but did not say ok";
            return null;
        }
        if (root.TryGetProperty("assisted", out var assisted) && assisted.ValueKind != JsonValueKind.False)
        {
            return new Verdict(false, "assisted run", Empty, line);
        }
        var boards = new Dictionary<string, long>(StringComparer.Ordinal);
        if (root.TryGetProperty("boards", out var b) && b.ValueKind == JsonValueKind.Object)
        {
            foreach (var board in b.EnumerateObject())
            {
                if (Catalog.FindBoard(board.Name) is not null && board.Value.ValueKind == JsonValueKind.Number
                    && board.Value.TryGetInt64(out long value))
                {
                    boards[board.Name] = value;
                }
            }
        }
        return new Verdict(true, null, boards, line);
    }

    private static readonly IReadOnlyDictionary<string, long> Empty = new Dictionary<string, long>();

    /// <summary>
    /// Why a replay disagrees: a checksum that parted before the end names its frame; an outcome that differs
    /// (the verifier then names the last frame) names the first claimed figure that the replay did not reach.
    /// </summary>
    private static string Mismatch(JsonElement root)
    {
        long? frame = root.TryGetProperty("firstDifferentFrame", out var f) && f.ValueKind == JsonValueKind.Number
            && f.TryGetInt64(out long n) ? n : null;
        long? frames = root.TryGetProperty("frames", out var fr) && fr.ValueKind == JsonValueKind.Number
            && fr.TryGetInt64(out long total) ? total : null;
        if (frame is { } early && (frames is null || early < frames))
        {
            return $"replay differs at frame {early}";
        }
        if (root.TryGetProperty("claimed", out var claimed) && root.TryGetProperty("replayed", out var replayed)
            && claimed.ValueKind == JsonValueKind.Object && replayed.ValueKind == JsonValueKind.Object)
        {
            foreach (string field in (string[])["score", "bossSeconds", "levelsReached", "gameOverScores", "frames"])
            {
                string c = claimed.TryGetProperty(field, out var cv) ? cv.GetRawText() : "null";
                string r = replayed.TryGetProperty(field, out var rv) ? rv.GetRawText() : "null";
                if (c != r)
                {
                    return Clip($"claimed {field} {c}, replayed {r}", 300);
                }
            }
        }
        return frame is { } last ? $"replay differs at frame {last}" : "the replay does not match the run";
    }

    private static string Clip(string text, int max)
    {
        text = text.Trim();
        return text.Length <= max ? text : text[..max] + "...";
    }
}
