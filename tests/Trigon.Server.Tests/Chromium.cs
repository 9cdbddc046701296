/*
 * Runs a headless Chromium as a child process so that tests can look at rendered pages.
 * DumpDomAsync and ScreenshotAsync both go through RunAsync, which adds the common switches, makes
 * a temporary profile, waits for the process and cleans up. Find locates the program for RunAsync
 * and also lets ChromiumFactAttribute decide whether a test is skipped.
 */
using System.Diagnostics;

namespace Trigon.Server.Tests;

/// <summary>Debian's headless Chromium, run once per page with a fresh profile and no network of its own.</summary>
public static class Chromium
{
    /// <summary>
    /// Each name is tried in all PATH folders before the next name, so chromium in the last folder
    /// wins over google-chrome in the first. The result is null when none exists.
    /// </summary>
    public static string? Find() =>
        new[] { "chromium", "chromium-browser", "google-chrome" }
            .SelectMany(name => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)))
            .FirstOrDefault(File.Exists);

    /// <summary>The page's DOM after it loaded, as Chromium serialises it.</summary>
    public static Task<string> DumpDomAsync(string url) => RunAsync(["--dump-dom", url]);

    public static async Task ScreenshotAsync(string url, string path, int width = 1100, int height = 1000)
    {
        await RunAsync([$"--screenshot={path}", $"--window-size={width},{height}", "--hide-scrollbars", url]);
        // RunAsync judges the run by its exit code, so the file itself is checked here.
        Assert.True(File.Exists(path), $"Chromium wrote no screenshot of {url}");
    }

    private static async Task<string> RunAsync(string[] args)
    {
        string chromium = Find() ?? throw new InvalidOperationException("chromium is not installed");
        var profile = Directory.CreateTempSubdirectory("trigon-chromium-");
        try
        {
            var start = new ProcessStartInfo(chromium)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in (string[])["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage", $"--user-data-dir={profile.FullName}"])
            {
                start.ArgumentList.Add(a);
            }
            // Chromium refuses to start as root while its sandbox is on.
            if (Environment.UserName == "root")
            {
                start.ArgumentList.Add("--no-sandbox");
            }
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            using var process = Process.Start(start)!;
            // Both streams are read before the wait begins. If one were left unread, its pipe
            // could fill up, Chromium would block on writing and the wait would run into the time
            // limit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                // Chromium starts helper processes, and killing just the parent could leave them
                // running and holding the profile folder.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("Chromium did not finish within 60 s");
            }
            // The message is built before Assert.True is called, so stderr is awaited on success
            // as well.
            Assert.True(process.ExitCode == 0, $"Chromium exited with {process.ExitCode}: {await stderr}");
            return await stdout;
        }
        finally
        {
            try
            {
                // An IOException here is swallowed, so that leftover files in use do not fail a
                // test or hide its real error.
                profile.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A test that needs Chromium: skipped when it is not installed, except on CI (CI=true), where it must run.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        // Any value of CI counts, not just "true". The test then runs without a browser and fails
        // with RunAsync's exception instead of being skipped.
        if (Chromium.Find() is null && Environment.GetEnvironmentVariable("CI") is null)
        {
            Skip = "chromium is not installed: the page tests need a headless browser";
        }
    }
}
