using Trigon.Platform;
using Trigon.Services;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Services.Online;

/// <summary>The player's token: the user's alone, made once, never in the log, and a new player when the server forgot it.</summary>
public sealed class PlayerTokenTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void TheFirstUseMakesAPlayerWhoseTokenOnlyTheUserCanReadAndNoLogLineShows()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        string path;
        string token;
        using (var link = new LinkFixture(data.Path, server).Start())
        {
            link.Link.SetPlayerName("OSPREY");
            LinkFixture.WaitFor(() => server.Names.Count == 1, "the player and its name");
            path = link.Link.PlayerPath;
            token = server.Writes[1].Token!;
            link.Dispose();
            var everything = string.Join("\n", link.Log.Recent.Select(l => l.Text));
            Assert.DoesNotContain(token, everything);
        }

        Assert.Equal(token, PlayerTokenFile.Read(path, ServerAddress.Parse(server.Address), out var problem)!.Token);
        Assert.Null(problem);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        }
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(path)!, "*", SearchOption.AllDirectories).Where(f => f != path))
        {
            Assert.DoesNotContain(token, File.ReadAllText(file)); // state.json and the outbox never hold it
        }

        // Made exclusively: a second creation fails and leaves the first token as it was.
        Assert.ThrowsAny<IOException>(() => PlayerTokenFile.Create(path, new PlayerFile { Server = server.Address, Id = "other", Token = "other" }));
        Assert.Equal(token, PlayerTokenFile.Read(path, ServerAddress.Parse(server.Address), out _)!.Token);

        // A second start uses it: no second player.
        using (var again = new LinkFixture(data.Path, server).Start())
        {
            again.Link.SetPlayerName("SWIFT");
            LinkFixture.WaitFor(() => server.Names.Values.Contains("SWIFT"), "the new name");
        }
        Assert.Single(server.Writes, w => w.Path == "/api/v1/players");
    }

    [Fact]
    public void ATokenFileOthersCanReadIsMadeTheUsersAloneAgain()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var data = new TempDirectory();
        var server = ServerAddress.Parse("http://127.0.0.1:9/");
        var path = Path.Combine(data.Path, "player.json");
        PlayerTokenFile.Create(path, new PlayerFile { Server = server.Text, Id = "p1", Token = "t0ken" });
        File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("p1", PlayerTokenFile.Read(path, server, out var problem)!.Id);
        Assert.Contains("could be read by others", problem);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"server\":\"http://127.0.0.1:9/\",\"id\":\"p1\",\"token\":\"has spaces in it\"}")]
    [InlineData("{\"server\":\"http://elsewhere:80/\",\"id\":\"p1\",\"token\":\"t\"}")]
    public void ADamagedOrForeignTokenFileIsKeptAsideAndANewPlayerIsMade(string content)
    {
        using var data = new TempDirectory();
        var server = ServerAddress.Parse("http://127.0.0.1:9/");
        var path = Path.Combine(data.Path, "player.json");
        File.WriteAllText(path, content);

        Assert.Null(PlayerTokenFile.Read(path, server, out var problem));
        Assert.Contains("a new player is made", problem);
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(data.Path, "player.json.damaged-*"))));
    }

    [Fact]
    public void ATokenTheServerForgotIsKeptAsideAndANewPlayerSendsWhatWaits()
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        using (var link = new LinkFixture(data.Path, server).Start())
        {
            link.Link.SetPlayerName("MERLIN");
            LinkFixture.WaitFor(() => server.Names.Count == 1, "the first player");
        }
        server.ForgetPlayers(); // the server's players were reset
        LinkFixture.WriteRun(data.Path, "late.run", "a late run", DateTime.UtcNow);

        using (var link = new LinkFixture(data.Path, server).Start())
        {
            link.Link.SetPlayerName("MERLIN");
            // The first call with the old token (the name or the run) is refused with a 401.
            LinkFixture.WaitFor(() => link.Outbox().Length == 0 && server.Writes.Any(w => w.Path == "/api/v1/runs"), "the run under a new player");
            var warning = Assert.Single(link.Lines(LogLevel.Warning));
            Assert.Contains("no longer knows this player", warning);
        }
        Assert.Equal(2, server.Writes.Count(w => w.Path == "/api/v1/players"));
        var taken = server.Writes.Last(w => w.Path == "/api/v1/runs");
        Assert.Equal("a late run", System.Text.Encoding.UTF8.GetString(taken.Body));
        Assert.Equal("MERLIN", server.Names[server.PlayerOf(taken.Token!)]); // sent by the new player, who has the pilot's name
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Directory.GetFiles(data.Path, "player.json", SearchOption.AllDirectories)[0])!, "player.json.refused-*"));
    }
}
