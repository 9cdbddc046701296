using System.Text.Json;
using Trigon.Tests.Fixture;
using Xunit.Abstractions;

namespace Trigon.Tests;

/// <summary>The game in a real window, under a virtual X server.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests(ITestOutputHelper output)
{
    [Fact]
    public void WindowedRunSavesAPortraitScreenshotThatIsNotBlank()
    {
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "xvfb-run is not installed on this CI machine");
            output.WriteLine("xvfb-run is not installed: the window test did not run");
            return;
        }
        using var data = new TempDirectory();
        var shot = data["shot.png"];

        var run = GameProcess.Run(
            ["--frames", "120", "--screenshot", shot],
            data.Path,
            TimeSpan.FromMinutes(3),
            xvfb, "-a", "-s", "-screen 0 1280x1024x24");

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
}
