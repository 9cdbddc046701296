using System.Text.Json;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Services;

/// <summary>--services and --advert on the built executable.</summary>
[Collection(ProcessCollections.Services)]
public sealed class ServicesCommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static JsonElement LogLines(ProcessResult run)
    {
        using var json = JsonDocument.Parse(run.Stdout.Trim());
        return json.RootElement.GetProperty("logLines").Clone();
    }

    [Theory]
    [InlineData(new string[0], "(Tarrywick) Signed in!")]
    [InlineData(new[] { "--services", "online", "--advert", "finish" }, "(Tarrywick) Signed in!")]
    [InlineData(new[] { "--services", "offline" }, "(Tarrywick) Sign-in failed...")]
    public void TheTitleSignsInOnlineAndFailsOffline(string[] options, string line)
    {
        using var data = new TempDirectory();
        var run = GameProcess.Run(["--headless", "--frames", "90", .. options], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, LogLines(run).GetProperty(line).GetInt32());
        Assert.True(File.Exists(data["services.db"]), "the services keep their database in the data directory");
    }

    [Theory]
    [InlineData("--services sometimes")]
    [InlineData("--advert maybe")]
    public void AnUnknownAnswerExitsWithTwo(string args)
    {
        using var data = new TempDirectory();
        var run = GameProcess.Run(["--headless", "--frames", "10", .. args.Split(' ')], data.Path, Timeout);
        Assert.True(run.ExitCode == 2, run.ToString());
    }
}
