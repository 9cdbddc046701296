using System.Text.Json;
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

/// <summary>The built executable's command line, run headless.</summary>
public sealed class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static JsonElement SummaryLine(ProcessResult run)
    {
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, $"one line on standard output expected\n{run}");
        using var json = JsonDocument.Parse(lines[0]);
        return json.RootElement.Clone();
    }

    [Fact]
    public void HeadlessRunPrintsOneJsonSummaryLine()
    {
        using var data = new TempDirectory();

        var run = GameProcess.Run(["--headless", "--frames", "600"], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = SummaryLine(run);
        Assert.Equal(600, summary.GetProperty("frames").GetInt64());
        Assert.Equal(10.0, summary.GetProperty("gameSeconds").GetDouble(), 2);
        Assert.True(summary.GetProperty("wallMsPerFrame").GetDouble() >= 0);
        Assert.Equal(JsonValueKind.Object, summary.GetProperty("tags").ValueKind);
        Assert.Equal("introScreen", summary.GetProperty("scene").GetString());
        Assert.True(File.Exists(data["trigon.log"]), "the log goes to the data directory");
    }

    [Theory]
    [InlineData("IntroScreen", "introScreen")]
    [InlineData("stress", "stress")]
    public void HeadlessRunStartsInTheNamedScene(string asked, string active)
    {
        using var data = new TempDirectory();

        var run = GameProcess.Run(["--headless", "--frames", "30", "--scene", asked], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = SummaryLine(run);
        Assert.Equal(active, summary.GetProperty("scene").GetString());
        Assert.Equal(30, summary.GetProperty("frames").GetInt64());
    }

    [Fact]
    public void StraightIntoPlayWithoutAShipFliesTheTriangle()
    {
        using var data = new TempDirectory();

        var run = GameProcess.Run(["--headless", "--frames", "120", "--scene", "transparency"], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = SummaryLine(run);
        Assert.True(summary.GetProperty("shipChooser").GetProperty("triangle").GetBoolean());
        Assert.Equal(1, summary.GetProperty("tags").GetProperty("Player").GetInt32());
        Assert.False(summary.GetProperty("gameOver").GetProperty("iscont").GetBoolean(), "no game over for want of a ship");
    }

    [Theory]
    [InlineData("--headless --bogus")]
    [InlineData("--headless --frames lots")]
    [InlineData("--headless --frames -1")]
    [InlineData("--headless --scene nowhere")]
    [InlineData("--scene nowhere --frames 10")]
    [InlineData("--headless --screenshot shot.png")]
    public void BadCommandLineExitsWithTwo(string args)
    {
        using var data = new TempDirectory();

        var run = GameProcess.Run(args.Split(' '), data.Path, Timeout);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("", run.Stdout.Trim());
        Assert.NotEqual("", run.Stderr.Trim());
    }
}
