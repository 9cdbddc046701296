using Trigon.Content;
using System.Text.Json;
using Trigon.Tests.Fixture;
using Xunit.Abstractions;

namespace Trigon.Tests;

/// <summary>The game in a real window, under a virtual X server.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests(ITestOutputHelper output)
{
    private string? XvfbRun()
    {
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "xvfb-run is not installed on this CI machine");
            output.WriteLine("xvfb-run is not installed: the window test did not run");
        }
        return xvfb;
    }

    private static ProcessResult RunInWindow(string xvfb, TempDirectory data, params string[] args) =>
        GameProcess.Run(args, data.Path, TimeSpan.FromMinutes(3), xvfb, "-a", "-s", "-screen 0 1280x1024x24");

    [WindowFact]
    public void WindowedRunSavesAPortraitScreenshotThatIsNotBlank()
    {
        if (XvfbRun() is not { } xvfb)
        {
            return;
        }
        using var data = new TempDirectory();
        var shot = data["shot.png"];

        var run = RunInWindow(xvfb, data, "--frames", "120", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run}");
        var image = PngImage.Read(shot);
        Assert.True(image.Height > image.Width, $"the screenshot is {image.Width} x {image.Height}, not portrait");
        Assert.True(image.DistinctColors() >= 8, $"the screenshot has {image.DistinctColors()} colours: blank");

        var line = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        using var summary = JsonDocument.Parse(line);
        Assert.Equal(120, summary.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal("introScreen", summary.RootElement.GetProperty("scene").GetString());
    }

    /// <summary>SIGTERM ends a windowed run as its last frame would: the summary, the recording and the screenshot come out.</summary>
    [WindowFact]
    public void SigtermEndsAWindowedRunWithItsSummaryRecordingAndScreenshot()
    {
        if (XvfbRun() is not { } xvfb)
        {
            return;
        }
        using var data = new TempDirectory();
        var recording = data["rec.txt"];
        var shot = data["shot.png"];

        var run = SignalledRun.Run(["--frames", "1000000", "--record", recording, "--screenshot", shot], data, SignalledRun.SigTerm, TimeSpan.FromSeconds(4), xvfb, "-a", "-s", "-screen 0 1280x1024x24");

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        using var summary = JsonDocument.Parse(line);
        Assert.InRange(summary.RootElement.GetProperty("frames").GetInt64(), 1, 999_999);
        Assert.True(summary.RootElement.TryGetProperty("p95FrameMs", out _), "the windowed summary");
        Assert.StartsWith(Trigon.Platform.InputScript.Header, File.ReadAllText(recording));
        Assert.True(PngImage.Read(shot).DistinctColors() >= 8, "the screenshot of the last frame");
    }

    [WindowFact]
    public void HudDrawnAfterAdditiveSparksStillShows()
    {
        // The stress scene draws sparks (additive blending) under an opaque HUD strip: a blend
        // switch in the middle of the frame must not lose what is drawn after it.
        if (XvfbRun() is not { } xvfb)
        {
            return;
        }
        using var data = new TempDirectory();
        var shot = data["stress.png"];

        var run = RunInWindow(xvfb, data, "--scene", "stress", "--frames", "30", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Read(shot);
        var (r, g, b, _) = StressScene.StripColor.ToBytes();
        int inside = 0, matching = 0;
        for (var y = (int)(StressScene.StripY - (StressScene.StripHeight / 4)); y < StressScene.StripY + (StressScene.StripHeight / 4); y++)
        {
            for (var x = (int)(StressScene.StripX - (StressScene.StripWidth / 4)); x < StressScene.StripX + (StressScene.StripWidth / 4); x++)
            {
                var i = ((y * image.Width) + x) * image.BytesPerPixel;
                inside++;
                if (Math.Abs(image.Pixels[i] - r) < 8 && Math.Abs(image.Pixels[i + 1] - g) < 8 && Math.Abs(image.Pixels[i + 2] - b) < 8)
                {
                    matching++;
                }
            }
        }
        Assert.True(matching > inside * 0.9, $"{matching} of {inside} pixels inside the HUD strip have its colour");
    }
}

/// <summary>
/// A window test: reported as skipped, not passed, where xvfb-run is missing (except on CI, where
/// it must be there and the test fails without it).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null && Environment.GetEnvironmentVariable("CI") is null)
        {
            Skip = "xvfb-run is not installed: the game's window cannot be opened here";
        }
    }
}
