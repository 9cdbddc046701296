using System.Text;
using Trigon.Platform;
using Trigon.Services;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Services.Online;

/// <summary>What a server may answer that the API never does: one log line each, and the item's fate as the rules say.</summary>
public sealed class BadAnswersTests
{
    public enum Fate
    {
        /// <summary>Still in the outbox, to be tried again.</summary>
        Kept,

        /// <summary>Out of the queue, kept under outbox/refused/.</summary>
        Refused,

        /// <summary>Taken by the server (a 2xx), gone from the outbox.</summary>
        Taken,

        /// <summary>A board asked for: the screen gets a failure, the outbox is untouched.</summary>
        BoardFailed,
    }

    private static readonly byte[] Huge = Encoding.UTF8.GetBytes("{\"rows\":[" + string.Join(",", Enumerable.Repeat("{\"rank\":1,\"player\":\"p\",\"name\":\"N\",\"value\":1}", 40_000)) + "]}");

    public static TheoryData<string, string, Fate, string> Cases => new()
    {
        { "POST /api/v1/players", "200 not json {", Fate.Kept, "not the JSON the API sends" },
        { "POST /api/v1/players", "201 {\"id\":\"p1\"}", Fate.Kept, "no usable id and token" },
        { "POST /api/v1/runs", "500 {\"error\":\"database on fire\"}", Fate.Kept, "answered 500" },
        { "POST /api/v1/runs", "413 {\"error\":\"a run is at most 1 MB\"}", Fate.Refused, "a run is at most 1 MB" },
        { "POST /api/v1/runs", "202 <html>hello</html>", Fate.Taken, "not the JSON the API sends" },
        { "GET /api/v1/boards", "200 huge", Fate.BoardFailed, "larger than 256 KiB" },
        { "GET /api/v1/boards", "200 huge, in chunks", Fate.BoardFailed, "larger than 256 KiB" },
        { "GET /api/v1/boards", "200 {\"rows\":[{\"rank\":\"first\"}]}", Fate.BoardFailed, "not the JSON the API sends" },
        { "GET /api/v1/boards", "503 {\"error\":\"\\u001b[31mdown\"}", Fate.BoardFailed, "answered 503" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadAnswerIsOneLogLineAndLosesNothing(string route, string answer, Fate fate, string said)
    {
        using var data = new TempDirectory();
        using var server = new FakeGameServer();
        var status = int.Parse(answer[..3], System.Globalization.CultureInfo.InvariantCulture);
        var body = answer[4..].StartsWith("huge", StringComparison.Ordinal) ? Huge : Encoding.UTF8.GetBytes(answer[4..]);
        server.Chunked = answer.EndsWith("in chunks", StringComparison.Ordinal);
        server.Answer(route, _ => (status, body));
        LinkFixture.WriteRun(data.Path, "only.run", "the only run", DateTime.UtcNow);

        using var link = new LinkFixture(data.Path, server).Start();
        LinkFixture.WaitFor(() => link.Outbox().Length == 0 || server.Requests.Any(r => route.EndsWith(r.Path, StringComparison.Ordinal)), "the route to be called");
        ServerBoard? board = null;
        if (fate == Fate.BoardFailed)
        {
            link.Link.FetchBoard(GPGSIds.leaderboard_generalscore, 10, 2, b => board = b);
            LinkFixture.WaitFor(() => { link.Main(); return board is not null; }, "the board's answer");
            Assert.True(board!.Failed);
            Assert.Contains(said, board.Problem);
        }
        Thread.Sleep(400); // retries go on meanwhile: they are not logged again

        var lines = link.Lines(LogLevel.Warning, LogLevel.Error);
        var line = Assert.Single(lines);
        Assert.Contains(said, line);
        Assert.DoesNotContain('\u001b', line); // what the server says is escaped before it is logged
        var refused = Path.Combine(link.Link.OutboxFolder, Outbox.RefusedFolderName);
        switch (fate)
        {
            case Fate.Kept:
                Assert.Contains(link.Outbox(), i => i.StartsWith("run:", StringComparison.Ordinal));
                break;
            case Fate.Refused:
                Assert.Empty(link.Outbox());
                Assert.Equal("the only run", File.ReadAllText(Assert.Single(Directory.GetFiles(refused))));
                break;
            case Fate.Taken:
                Assert.Empty(link.Outbox());
                Assert.False(Directory.Exists(refused));
                Assert.Single(server.Requests, r => r.Path == "/api/v1/runs"); // taken once, not sent again
                break;
            case Fate.BoardFailed:
                LinkFixture.WaitFor(() => link.Outbox().Length == 0, "the run to go as usual");
                break;
        }
    }
}
