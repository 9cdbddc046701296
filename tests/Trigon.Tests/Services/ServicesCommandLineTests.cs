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

    /// <summary>The log's lines that begin with <paramref name="start"/>, counted; the client's own traces are never among them.</summary>
    private static int LinesStartingWith(ProcessResult run, string start)
    {
        var lines = LogLines(run).EnumerateObject().ToArray();
        Assert.DoesNotContain(lines, l => l.Name.StartsWith("(Tarrywick)", StringComparison.Ordinal));
        return lines.Where(l => l.Name.StartsWith(start, StringComparison.Ordinal)).Sum(l => l.Value.GetInt32());
    }

    private const string SignedIn = "signed in to the game services as PILOT ";

    [Theory]
    [InlineData(new string[0], SignedIn)]
    [InlineData(new[] { "--services", "online", "--advert", "finish" }, SignedIn)]
    [InlineData(new[] { "--services", "offline" }, "game services offline: scores and achievements are not kept")]
    public void TheTitleSignsInOnlineAndFailsOffline(string[] options, string line)
    {
        using var data = new TempDirectory();
        var run = GameProcess.Run(["--headless", "--frames", "90", .. options], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, LinesStartingWith(run, line));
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

    [Theory]
    [InlineData("ftp://127.0.0.1/", "expects online, offline or a server address")]
    [InlineData("http://", "names no host")]
    [InlineData("http://pilot:secret@127.0.0.1:5080/", "no user name, password")]
    [InlineData("https://127.0.0.1:5080/?board=1", "no user name, password, query")]
    public void AServerAddressTheClientCannotUseExitsWithTwoAndSaysWhy(string address, string why)
    {
        using var data = new TempDirectory();
        var run = GameProcess.Run(["--headless", "--frames", "10", "--services", address], data.Path, Timeout);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(why, run.Stderr);
        Assert.False(Directory.Exists(data["online"]), "nothing ran");
    }

    [Fact]
    public void AServerAddressPutsTheServerBehindTheLocalServicesAndTheTitleStillSignsIn()
    {
        using var data = new TempDirectory();
        using var server = new Online.FakeGameServer();
        var run = GameProcess.Run(["--headless", "--frames", "120", "--services", server.Address], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, LinesStartingWith(run, SignedIn));
        Assert.True(File.Exists(data["services.db"]), "this machine's services are still kept");
        Assert.True(Directory.Exists(data["online"]), "the server's folder is made in the data directory");
    }
}
