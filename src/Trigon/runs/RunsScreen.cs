using System.Globalization;
using System.Security.Cryptography;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Runs;

/// <summary>
/// The RUNS screen, opened from the title: the runs kept on this machine, newest first, a page of
/// <see cref="RowsPerPage"/> at a time, each with its mode, difficulty, score and date, and (when the
/// game has a server) what the server said of it. WATCH plays a run; DELETE asks once more
/// (SURE?) and then removes the file. On a server, BOARDS opens the server's leaderboards, whose
/// top rows can be watched. It closes with CLOSE, a click outside the panel, or Esc / the pad's back.
/// </summary>
public sealed class RunsScreen : Component
{
    public const string RootName = "runsScreen";
    public const string CloseButtonName = ServicesScreens.CloseButtonName; // Esc and the pad's back press it, as on the services screens
    public const int RowsPerPage = 7;
    private const float PanelTop = 60, PanelBottom = 900, RowTop = 236, RowStep = 76;

    private SceneObject? content;
    private List<Row> rows = new();
    private int page;
    private string? confirming;
    private int shownOnlineVersion = -1;
    private bool closed;

    /// <summary>One kept run as the screen shows it.</summary>
    public sealed record Row(string Path, RunFile Run, string Status);

    public bool IsClosed => closed;

    /// <summary>The runs listed, newest first (all pages).</summary>
    public IReadOnlyList<Row> Rows => rows;

    public int Page => page;

    public int PageCount => Math.Max(1, (rows.Count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>The open screen in the world, if any.</summary>
    public static RunsScreen? Current(World world) => world.Find(RootName)?.GetComponent<RunsScreen>() is { closed: false } s ? s : null;

    /// <summary>Opens the screen over whatever is up (it stays across scene loads until closed).</summary>
    public static RunsScreen Open(World world)
    {
        Current(world)?.Close();
        var root = world.Spawn(new Template(RootName, o => o
            .With<Canvas>(c => { c.SortOrder = ServicesScreens.CanvasOrder; c.Navigable = true; })
            .With<RunsScreen>()), Vector3.Zero);
        world.KeepAcrossLoads(root);
        return root.GetComponent<RunsScreen>()!;
    }

    /// <summary>The kept runs in the data directory, newest first, each with its server status ("" with no server).</summary>
    public static List<Row> Load(World world)
    {
        var online = world.GameServices as OnlineGameServices;
        var list = new List<Row>();
        foreach (var (path, run) in RunLibrary.List(RunLibrary.FolderOf(world.Files))
                     .OrderByDescending(r => r.Run.Date).ThenByDescending(r => r.Path, StringComparer.Ordinal))
        {
            list.Add(new Row(path, run, online is null ? "" : StatusOn(online, path)));
        }
        return list;
    }

    /// <summary>What the server said of the run file (found by its bytes' SHA-256): VERIFIED, REJECTED, PENDING, QUEUED or NOT SENT.</summary>
    private static string StatusOn(OnlineGameServices online, string path)
    {
        string sha;
        try
        {
            sha = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
        var uploads = online.Snapshot.Uploads;
        for (var i = uploads.Count - 1; i >= 0; i--)
        {
            if (uploads[i].Sha == sha)
            {
                return uploads[i].Status.ToUpperInvariant();
            }
        }
        return "NOT SENT";
    }

    protected internal override void OnCreate()
    {
        // Behind the panel, the dimmed title; a click on it closes the screen.
        ServicesScreens.Image(Object, "dim", "services-fill", 360, 480, 720, 960, ServicesScreens.Dim, 0);
        var outside = ServicesScreens.Button(Object, "runsOutside", "", 360, 480, 720, 960, Close, order: 1);
        outside.ImageVisible = false;
        ServicesScreens.Image(Object, "panel", "services-panel", 360, 480, 660, PanelBottom - PanelTop, Rgba.White, 2);
        var inside = ServicesScreens.Button(Object, "runsPanel", "", 360, 480, 660, PanelBottom - PanelTop, static () => { }, order: 3);
        inside.ImageVisible = false;
        ServicesScreens.Label(Object, "title", "RUNS", 360, 108, 600, 50, ServicesScreens.Cyan);
        Reload();
    }

    protected internal override void OnFrame()
    {
        if (World.GameServices is OnlineGameServices online && online.Version != shownOnlineVersion)
        {
            Reload();
        }
    }

    public void Close()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        Object.SetActive(false);
        World.Destroy(Object);
    }

    public void ShowPage(int index)
    {
        page = Math.Clamp(index, 0, PageCount - 1);
        confirming = null;
        Rebuild();
    }

    /// <summary>Plays the run; the screen closes. False (the screen stays, with one log line) when the run cannot be watched.</summary>
    public bool Watch(Row row)
    {
        var world = World;
        if (!RunWatch.Begin(world, row.Path))
        {
            Reload();
            return false;
        }
        Close();
        return true;
    }

    /// <summary>The first press asks (the button says SURE?), the second deletes the run's file.</summary>
    public void Delete(Row row)
    {
        if (confirming != row.Path)
        {
            confirming = row.Path;
            Rebuild();
            return;
        }
        confirming = null;
        try
        {
            File.Delete(row.Path);
            World.Log.Info($"run deleted: {Path.GetFileName(row.Path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"the run {Path.GetFileName(row.Path)} could not be deleted: {e.Message}");
        }
        Reload();
    }

    private void Reload()
    {
        if (closed)
        {
            return;
        }
        shownOnlineVersion = (World.GameServices as OnlineGameServices)?.Version ?? -1;
        rows = Load(World);
        page = Math.Clamp(page, 0, PageCount - 1);
        Rebuild();
    }

    private void Rebuild()
    {
        if (content is not null)
        {
            content.SetActive(false);
            World.Destroy(content);
        }
        content = new SceneObject("runrows");
        Build(content);
        Object.AddChild(content);
    }

    private void Build(SceneObject into)
    {
        var online = World.GameServices as OnlineGameServices;
        var first = page * RowsPerPage;
        var shown = Math.Min(RowsPerPage, rows.Count - first);
        if (rows.Count == 0)
        {
            ServicesScreens.Label(into, "empty", "No runs kept yet.", 360, 400, 560, 30, ServicesScreens.Faint);
            ServicesScreens.Label(into, "emptyhint", "Every game you play is kept here.", 360, 450, 560, 22, ServicesScreens.Faint);
        }
        else
        {
            ServicesScreens.Label(into, "count", $"{rows.Count} kept on this machine", 360, 152, 600, 22, ServicesScreens.Faint);
            ServicesScreens.Label(into, "head", "MODE", 200, 192, 270, 17, ServicesScreens.Faint, TextAlign.Left);
            ServicesScreens.Label(into, "head", "SCORE", 400, 192, 120, 17, ServicesScreens.Faint, TextAlign.Right);
        }
        for (var i = 0; i < shown; i++)
        {
            var row = rows[first + i];
            var y = RowTop + (i * RowStep);
            var run = row.Run;
            var playable = run.Build == RunBuild.Id;
            ServicesScreens.Image(into, "rowback", "services-bar", 360, y, 612, RowStep - 8, ServicesScreens.Ink.WithAlpha(0.06f), 4);
            ServicesScreens.Label(into, "mode", $"{run.Mode}  {Difficulty.Of(run.Difficulty).Title}", 200, y - 13, 270, 24, ServicesScreens.Ink, TextAlign.Left);
            ServicesScreens.Label(into, "score", run.Outcome.Score.ToString("N0", CultureInfo.InvariantCulture), 400, y - 13, 140, 24, ServicesScreens.Amber, TextAlign.Right);
            var when = run.Date.ToLocalTime().ToString("d MMM yyyy  HH:mm", CultureInfo.InvariantCulture);
            ServicesScreens.Label(into, "date", when, 200, y + 16, 270, 17, ServicesScreens.Faint, TextAlign.Left);
            var (status, color) = !playable ? ("OTHER BUILD", ServicesScreens.Faint) : StatusLook(row.Status);
            if (status.Length > 0)
            {
                ServicesScreens.Label(into, "status", status, 400, y + 16, 140, 15, color, TextAlign.Right);
            }
            var watch = ServicesScreens.Button(into, "runwatch", "WATCH", 524, y, 88, 44, () => Watch(row), order: 6, fontSize: 17);
            watch.Interactable = playable;
            var asking = confirming == row.Path;
            var delete = ServicesScreens.Button(into, "rundelete", asking ? "SURE?" : "DELETE", 620, y, 88, 44, () => Delete(row), order: 6, fontSize: 17);
            delete.TextColor = asking ? ServicesScreens.Amber : ServicesScreens.Faint;
            delete.FocusFirst = asking; // the focus stays on the button that asks
        }
        if (PageCount > 1)
        {
            var y = RowTop + (RowsPerPage * RowStep) - 10;
            var prev = ServicesScreens.Button(into, "runsprev", "<", 230, y, 64, 44, () => ShowPage(page - 1), order: 6, fontSize: 24);
            prev.Interactable = page > 0;
            ServicesScreens.Label(into, "page", $"{page + 1} / {PageCount}", 360, y, 160, 22, ServicesScreens.Faint);
            var next = ServicesScreens.Button(into, "runsnext", ">", 490, y, 64, 44, () => ShowPage(page + 1), order: 6, fontSize: 24);
            next.Interactable = page < PageCount - 1;
        }
        if (online is not null)
        {
            ServicesScreens.Button(into, "runsboards", "BOARDS", 470, 850, 200, 64, () =>
            {
                Close();
                online.ShowLeaderboardUI();
            }, order: 8, fontSize: 26);
        }
        ServicesScreens.Button(into, CloseButtonName, "CLOSE", online is null ? 360 : 250, 850, 200, 64, Close, order: 8).IsBack = true;
    }

    private static (string Text, Rgba Color) StatusLook(string status) => status switch
    {
        "VERIFIED" => (status, ServicesScreens.Lime),
        "REJECTED" => (status, Rgba.FromHex(0xFF5A6E)),
        _ => (status, ServicesScreens.Faint),
    };
}
