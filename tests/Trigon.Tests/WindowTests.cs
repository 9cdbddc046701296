using System.Diagnostics;
using System.Text.Json;
using Trigon.Content;
using Trigon.Tests.Fixture;
using Xunit.Abstractions;

namespace Trigon.Tests;

/// <summary>The game in a real window, under a virtual X server.</summary>
[Trait("Category", "Window")]
[Collection(ProcessCollections.Window)]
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

    /// <summary>
    /// With debug lines on, the start-up's steps come out as one line, in the order the window's
    /// thread does them and ending with the title at the summary's startupMs; and the atlas fills
    /// the texture made for it at its forecast size (a forecast that has drifted from the atlas's
    /// packing makes a second texture on the way to the title, and says so).
    /// </summary>
    [WindowFact]
    public void StartupStepsComeOutInOrderAndTheAtlasFillsTheTextureMadeForIt()
    {
        if (XvfbRun() is not { } xvfb)
        {
            return;
        }
        using var data = new TempDirectory();

        var run = GameProcess.Run(["--frames", "30"], data.Path, TimeSpan.FromMinutes(3), xvfb, "-a", "-s", "-screen 0 1280x1024x24", "env", "TRIGON_LOG=debug");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("of the texture made for it", run.Stderr);
        var line = run.Stderr.Split('\n').Single(l => l.Contains("start-up, ms from the process's start:", StringComparison.Ordinal));
        var words = line[(line.IndexOf(':') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var steps = new List<(string Name, double Ms)>();
        for (var i = 0; i < words.Length; i++)
        {
            var name = words[i];
            while (!double.TryParse(words[i + 1], System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                name += " " + words[++i];
            }
            steps.Add((name, double.Parse(words[++i], System.Globalization.CultureInfo.InvariantCulture)));
        }
        var names = steps.Select(s => s.Name).ToList();
        Assert.True(names.IndexOf("main") == 0 && names.IndexOf("window") < names.IndexOf("warm-up") && names.IndexOf("warm-up") < names.IndexOf("atlas uploaded") && names[^1] == "title shown", line);
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First.Ms <= p.Second.Ms), line);
        using var summary = JsonDocument.Parse(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last());
        var startupMs = summary.RootElement.GetProperty("startupMs").GetDouble();
        Assert.InRange(steps[^1].Ms, startupMs - 1, startupMs + 1);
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

        var run = SignalledRun.Run(["--frames", "1000000", "--record", recording, "--screenshot", shot], data, SignalledRun.SigTerm, TimeSpan.FromSeconds(4),
            "frames paced by", xvfb, "-a", "-s", "-screen 0 1280x1024x24"); // said once frames are presented

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        using var summary = JsonDocument.Parse(line);
        Assert.InRange(summary.RootElement.GetProperty("frames").GetInt64(), 1, 999_999);
        Assert.True(summary.RootElement.TryGetProperty("p95FrameMs", out _), "the windowed summary");
        Assert.StartsWith(Trigon.Platform.InputScript.Header, File.ReadAllText(recording));
        Assert.True(PngImage.Read(shot).DistinctColors() >= 8, "the screenshot of the last frame");
    }

    /// <summary>
    /// Steady play (after the first 600 frames, away from scene loads) allocates nothing on the
    /// window's thread: input, present, drawing and sound. The world's thread is reported beside it.
    /// </summary>
    [WindowFact]
    public void SteadyPlayAllocatesNothingOnTheWindowsThread()
    {
        if (XvfbRun() is not { } xvfb)
        {
            return;
        }
        using var data = new TempDirectory();

        var run = RunInWindow(xvfb, data, "--scene", "transparency", "--level", "9", "--autopilot", "--invulnerable", "--frames", "960");

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        using var summary = JsonDocument.Parse(line);
        var root = summary.RootElement;
        Assert.Equal(960, root.GetProperty("frames").GetInt64());
        Assert.Equal("transparency", root.GetProperty("scene").GetString());
        output.WriteLine($"bytes a frame: window's thread {root.GetProperty("windowBytesPerFrame").GetDouble()}, world's {root.GetProperty("worldBytesPerFrame").GetDouble()}");
        Assert.Equal(0, root.GetProperty("windowBytesPerFrame").GetDouble());
        Assert.Equal(0, root.GetProperty("swapPaced").GetDouble()); // a virtual display has no refresh to wait for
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

    [WindowFact]
    public void ScaledIntoTheWindowTheBottomRowDoesNotTakeInTheTopEdge()
    {
        // The window is 85% of the 1024-pixel display high, so the picture is scaled with
        // filtering; a picture that wrapped around would blend its top row into the window's
        // bottom one. The stress scene fills both edges with different things. The display is
        // read from the file the virtual X server keeps it in, while the game runs.
        if (XvfbRun() is not { } xvfb)
        {
            return;
        }
        using var data = new TempDirectory();
        var screen = Directory.CreateDirectory(data["screen"]).FullName;
        var start = GameProcess.StartInfo(["--scene", "stress", "--frames", "36000"], data.Path, [xvfb, "-a", "-s", $"-screen 0 1280x1024x24 -fbdir {screen}"]);
        using var game = Process.Start(start)!;
        game.StandardInput.Close();
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            XwdImage? shot = null;
            (int X, int Y, int Width, int Height) window = default;
            var seen = 0;
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromMinutes(2) && !game.HasExited)
            {
                Thread.Sleep(250);
                if (XwdImage.TryRead(Path.Combine(screen, "Xvfb_screen0")) is not { } now)
                {
                    continue;
                }
                var lit = now.Lit();
                // A few looks after the window first shows a full picture, so it is a frame of the scene.
                seen = lit.Height > now.Height / 2 ? seen + 1 : 0;
                if (seen == 4)
                {
                    (shot, window) = (now, lit);
                    break;
                }
            }
            Assert.True(shot is not null, game.HasExited ? $"the game ended (exit {game.ExitCode}) before its window showed" : "no window showed in 2 minutes");
            Assert.True(window.Height is > 600 and < 1000, $"the window's picture is {window.Width} x {window.Height}: not scaled as expected");

            var bottom = window.Y + window.Height - 1;
            var nextToIt = shot.RowDifference(bottom, bottom - 1, window.X, window.Width);
            var toTheTop = shot.RowDifference(bottom, window.Y, window.X, window.Width);
            output.WriteLine($"window picture {window}; bottom row against the one above {nextToIt:0.0}, against the top row {toTheTop:0.0}");
            Assert.True(nextToIt * 3 < toTheTop, $"the bottom row differs from the row above it by {nextToIt:0.0} and from the top row by {toTheTop:0.0}: it takes in the top edge");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
            game.WaitForExit();
        }
    }
}

/// <summary>A window test: reported as skipped where xvfb-run is missing, but run (and failed) on CI, which must have it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null && Environment.GetEnvironmentVariable("CI") is null)
        {
            Skip = "xvfb-run is not installed: the window tests need a virtual X server";
        }
    }
}
