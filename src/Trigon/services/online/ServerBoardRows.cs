using System.Globalization;
using Trigon.Contracts;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// A server's board on the leaderboards screen: the top rows, the player's own row under them
/// when it is further down, this player's runs that wait for the server's verdict (marked PENDING,
/// where their score would rank), and a WATCH button on each row that has a run.
/// </summary>
public static class ServerBoardRows
{
    public const string WatchButtonName = "watch";

    private const float Top = 262, Step = 46;
    private const float StatusY = 806;

    /// <summary>Lays the board out; false when there is nothing from the server to show (the screen then shows this machine's board, under a note saying so).</summary>
    public static bool Build(SceneObject into, OnlineGameServices online, LocalGameServices client, int board)
    {
        var entry = ServicesCatalog.Boards[board];
        var shown = online.Board(board);
        if (shown is null || shown.Failed)
        {
            var note = shown is null
                ? (online.IsFetching(board) ? "Asking " + online.Server.Short + "..." : "")
                : "The server cannot be reached: this machine's scores.";
            ServicesScreens.Label(into, "serverStatus", note, 360, StatusY, 600, 16, ServicesScreens.Amber);
            return false;
        }
        ServicesScreens.Label(into, "head", "#", 130, 222, 60, 18, ServicesScreens.Faint, TextAlign.Right);
        ServicesScreens.Label(into, "head", "PILOT", 300, 222, 220, 18, ServicesScreens.Faint, TextAlign.Left);
        ServicesScreens.Label(into, "head", entry.Format == BoardFormat.Time ? "TIME" : "POINTS", 430, 222, 120, 18, ServicesScreens.Faint, TextAlign.Right);
        ServicesScreens.Label(into, "head", "SET ON", 512, 222, 120, 18, ServicesScreens.Faint, TextAlign.Right);

        var me = online.Snapshot.PlayerId;
        var lines = Lines(shown, online.PendingOn(board), entry, client.ProfileName);
        var y = Top;
        var listed = 0;
        var shownOwn = false;
        foreach (var line in lines)
        {
            if (listed == OnlineGameServices.TopRows)
            {
                break;
            }
            if (line.Row is { } row && row.Rank > OnlineGameServices.TopRows)
            {
                continue; // a row around the player's own: shown under the top
            }
            Line(into, online, line, entry, y, me);
            shownOwn |= line.Row is { } r && r.Player == me;
            y += Step;
            listed++;
        }
        if (listed == 0)
        {
            ServicesScreens.Label(into, "empty", "No verified runs yet.", 360, 420, 500, 28, ServicesScreens.Faint);
        }
        // Under the top: the player's own row, and a pending run that would rank below the top.
        var below = lines.FindAll(l => (l.Row is { } row && row.Player == me && row.Rank > OnlineGameServices.TopRows && !shownOwn) || (l.Row is null && lines.IndexOf(l) >= listed));
        if (below.Count > 0)
        {
            ServicesScreens.Label(into, "gap", ". . .", 360, Top + (OnlineGameServices.TopRows * Step) - 14, 200, 20, ServicesScreens.Faint);
            y = Top + (OnlineGameServices.TopRows * Step) + 10;
            foreach (var line in below.Take(2))
            {
                Line(into, online, line, entry, y, me);
                y += Step;
            }
        }
        ServicesScreens.Label(into, "serverStatus", Status(online, board), 360, StatusY, 600, 16, ServicesScreens.Faint);
        return true;
    }

    /// <summary>A line of the board: a server row, or one of this player's runs waiting for its verdict.</summary>
    private readonly record struct BoardLine(RankedRow? Row, long Value, string Name);

    /// <summary>The server's rows by rank, with each pending run put where its score would rank.</summary>
    private static List<BoardLine> Lines(ServerBoard shown, List<(long Value, Upload Run)> pending, BoardEntry entry, string name)
    {
        var lines = new List<BoardLine>(shown.Rows.Count + pending.Count);
        foreach (var row in shown.Rows)
        {
            lines.Add(new BoardLine(row, row.Value, row.Name ?? "?"));
        }
        foreach (var (value, _) in pending)
        {
            var at = lines.FindIndex(l => entry.IsBetter(value, l.Value));
            lines.Insert(at < 0 ? lines.Count : at, new BoardLine(null, value, name));
        }
        return lines;
    }

    private static void Line(SceneObject into, OnlineGameServices online, BoardLine line, BoardEntry entry, float y, string me)
    {
        var own = line.Row is null || (me.Length > 0 && line.Row.Player == me);
        var color = own ? ServicesScreens.Amber : ServicesScreens.Ink;
        if (own)
        {
            ServicesScreens.Image(into, "mark", "services-bar", 360, y, 600, 40, ServicesScreens.Amber.WithAlpha(line.Row is null ? 0.08f : 0.16f), 4);
            ServicesScreens.Label(into, "you", "YOU", 94, y, 60, 14, ServicesScreens.Amber, TextAlign.Left);
        }
        var rank = line.Row is { } row ? row.Rank.ToString(CultureInfo.InvariantCulture) : "-";
        ServicesScreens.Label(into, "rank", rank, 130, y, 60, 24, color, TextAlign.Right);
        ServicesScreens.Label(into, "pilot", line.Name, 300, y, 220, 24, color, TextAlign.Left);
        ServicesScreens.Label(into, "value", ServicesCatalog.Format(entry.Format, line.Value), 430, y, 120, 24, color, TextAlign.Right);
        if (line.Row is null)
        {
            ServicesScreens.Label(into, "date", "PENDING", 512, y, 120, 16, ServicesScreens.Amber, TextAlign.Right);
            return;
        }
        var date = line.Row.Date == default ? "" : ServicesScreens.Date(line.Row.Date);
        ServicesScreens.Label(into, "date", date, 512, y, 120, 16, ServicesScreens.Faint, TextAlign.Right);
        if (line.Row.Run is { Length: > 0 } run)
        {
            ServicesScreens.Button(into, WatchButtonName, "WATCH", 620, y, 72, 36, () => online.Watch(run), order: 6, fontSize: 15);
        }
    }

    private static string Status(OnlineGameServices online, int board)
    {
        if (online.WatchStatus.Length > 0)
        {
            return online.WatchStatus;
        }
        if (online.LastRejectedOn(board) is { } rejected)
        {
            return "Your last run was rejected: " + (rejected.Reason ?? "no reason given");
        }
        var snapshot = online.Snapshot;
        var pending = 0;
        foreach (var upload in snapshot.Uploads)
        {
            pending += upload.Status is RunStatus.Queued or RunStatus.Pending ? 1 : 0;
        }
        var runs = pending == 0 ? "" : pending == 1 ? "  -  1 run of yours is pending" : $"  -  {pending} runs of yours are pending";
        var waiting = snapshot.Waiting == 0 ? "" : snapshot.Waiting == 1 ? "  -  1 item to send" : $"  -  {snapshot.Waiting} items to send";
        return online.Server.Short + runs + waiting;
    }
}
