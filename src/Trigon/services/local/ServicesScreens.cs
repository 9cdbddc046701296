/*
 * Draws the achievements and leaderboards over the running scene and rebuilds the rows when the
 * data behind them changes. Opening goes through the static class, which closes an open screen,
 * spawns a root object under a fixed name and hands the component its client, optional server,
 * kind and starting board. The component builds the lasting frame once on creation; titles, tabs
 * and rows hang under one content object that is replaced whole. Each frame it compares the
 * client's and server's version numbers with those last drawn, and picking a board forces a
 * rebuild too. Closing is final for that instance.
 */
using System.Globalization;
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The services client's own achievements and leaderboards screens, drawn over whatever scene is
/// up (they stay across scene loads until closed). They close with the "CLOSE" button, a click
/// outside the panel, or Esc / the gamepad's back button (which press the button named
/// <see cref="CloseButtonName"/>). Opening one closes the other.
/// </summary>
public static class ServicesScreens
{
    public const string CloseButtonName = "servicesClose";
    public const string RootName = "servicesScreen";
    public const int CanvasOrder = 900;

    public enum Kind
    {
        Achievements,
        Leaderboards,
    }

    internal static readonly Rgba Dim = new(0f, 0f, 0.03f, 0.8f);
    internal static readonly Rgba Ink = new(0.86f, 0.9f, 1f, 1f);
    internal static readonly Rgba Faint = new(0.6f, 0.66f, 0.82f, 0.9f);
    internal static readonly Rgba Cyan = Rgba.FromHex(0x38E8FF);
    internal static readonly Rgba Amber = Rgba.FromHex(0xFFC23D);
    internal static readonly Rgba Lime = Rgba.FromHex(0x7CFF4F);

    /// <summary>The open screen in the world, if any.</summary>
    public static ServicesScreen? Current(World world) => world.Find(RootName)?.GetComponent<ServicesScreen>();

    /// <param name="online">The client's server, when it has one: the leaderboards are the server's.</param>
    public static void Open(LocalGameServices client, Kind kind, OnlineGameServices? online = null)
    {
        // A client that has not been bound to a world has nowhere to draw, so the call does
        // nothing.
        if (client.BoundWorld is not { } world)
        {
            return;
        }
        // The open screen is found by its root name, so the old one goes before another of the
        // same name is spawned.
        if (Current(world) is { } open)
        {
            open.Close();
        }
        // The fields are set inside the template because OnCreate already reads Shows, Board and
        // Online. The first board is that of the next run's difficulty, so the tabs open on the
        // matching group.
        var root = world.Spawn(new Template(RootName, o => o
            .With<Canvas>(c => { c.SortOrder = CanvasOrder; c.Navigable = true; }) // the keys stay on the screen
            .With<ServicesScreen>(s => { s.Client = client; s.Online = online; s.Shows = kind; s.Board = ServicesCatalog.FirstBoardOf(Difficulty.ForNextRun); })), Vector3.Zero);
        world.KeepAcrossLoads(root);
    }

    /// <summary>
    /// x and y are the centre of the label's box, not its start: x 380 with width 540 spans 110 to
    /// 650, and the alignment works within that. The height follows the font, so size 50 gives a
    /// box 65 high. The default order of 5 puts text over row images, which use 4.
    /// </summary>
    internal static SceneObject Label(SceneObject parent, string name, string text, float x, float y, float width, float size, Rgba color, TextAlign align = TextAlign.Center, int order = 5)
    {
        var o = new SceneObject(name);
        o.Add<UiLabel>(l =>
        {
            l.Text = text;
            l.Center = new Vector2(x, y);
            l.Size = new Vector2(width, size * 1.3f);
            l.FontSize = size;
            l.Color = color;
            l.Align = align;
            l.Order = order;
        });
        parent.AddChild(o);
        return o;
    }

    internal static SceneObject Image(SceneObject parent, string name, string sprite, float x, float y, float w, float h, Rgba color, int order)
    {
        var o = new SceneObject(name);
        o.Add<UiImage>(i =>
        {
            i.SpriteId = sprite;
            i.Center = new Vector2(x, y);
            i.Size = new Vector2(w, h);
            i.Color = color;
            i.Order = order;
        });
        parent.AddChild(o);
        return o;
    }

    /// <summary>
    /// The default order of 6 places a button above labels (5) and row images (4). The frame's own
    /// buttons pass lower orders, to lie behind the rows.
    /// </summary>
    internal static Button Button(SceneObject parent, string name, string text, float x, float y, float w, float h, Action onClick, int order = 6, float fontSize = 28)
    {
        var o = new SceneObject(name);
        var b = o.Add<Button>(b =>
        {
            b.Text = text;
            b.Center = new Vector2(x, y);
            b.Size = new Vector2(w, h);
            b.FontSize = fontSize;
            b.Order = order;
        });
        b.OnClick.Add(onClick);
        parent.AddChild(o);
        return b;
    }

    /// <summary>A date as the screens show it: "23 Dec 2026".</summary>
    internal static string Date(DateTime utc) => utc.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);
}

/// <summary>One of the services screens; rebuilds its rows when what it shows changes.</summary>
public sealed class ServicesScreen : Component
{
    /// <summary>
    /// The panel is 840 high and centred on 480; the fixed positions of the rows below are laid out
    /// to fit between these two edges.
    /// </summary>
    private const float PanelTop = 60, PanelBottom = 900;
    /// <summary>
    /// How many places are listed from the top; a player ranked lower gets an extra row beneath
    /// them.
    /// </summary>
    private const int TopRows = 10;

    public LocalGameServices? Client;

    /// <summary>The server behind the client, if there is one.</summary>
    public OnlineGameServices? Online;

    public ServicesScreens.Kind Shows;

    /// <summary>The leaderboard shown (an index into the catalogue's boards).</summary>
    public int Board;

    /// <summary>
    /// Parent of everything Rebuild draws, and null until its first run. The frame made in OnCreate
    /// hangs on Object itself and so survives a rebuild.
    /// </summary>
    private SceneObject? content;
    /// <summary>
    /// The client version the rows were last built from; OnFrame rebuilds when the client's
    /// differs.
    /// </summary>
    private int shownVersion = -1;
    private int shownOnlineVersion = -1;
    private bool closed;

    public bool IsClosed => closed;

    protected internal override void OnCreate()
    {
        // Behind the panel, the dimmed game; a click on it closes the screen.
        ServicesScreens.Image(Object, "dim", "services-fill", 360, 480, 720, 960, ServicesScreens.Dim, 0);
        // An invisible button over the whole 720 by 960 area. Its order of 1 keeps it above the
        // dimming image and below the panel at 2 and the panel's own click catcher at 3.
        var outside = ServicesScreens.Button(Object, "servicesOutside", "", 360, 480, 720, 960, Close, order: 1);
        outside.ImageVisible = false;
        ServicesScreens.Image(Object, "panel", "services-panel", 360, 480, 660, PanelBottom - PanelTop, Rgba.White, 2);
        // Clicks on the panel itself stay on the panel.
        var inside = ServicesScreens.Button(Object, "servicesPanel", "", 360, 480, 660, PanelBottom - PanelTop, static () => { }, order: 3);
        inside.ImageVisible = false;
        ServicesScreens.Button(Object, ServicesScreens.CloseButtonName, "CLOSE", 360, 850, 240, 64, Close, order: 8).IsBack = true; // the pad's Start closes it too
        if (Shows == ServicesScreens.Kind.Leaderboards)
        {
            // Asked for before the first build. Rows are drawn at once from what is at hand, and a
            // later change of the server's version makes OnFrame draw them again.
            Online?.RefreshBoard(Board);
        }
        Rebuild();
    }

    protected internal override void OnFrame()
    {
        // The server's version is compared only when there is a server; without one, the client's
        // alone decides.
        if (Client is not null && (Client.Version != shownVersion || (Online is not null && Online.Version != shownOnlineVersion)))
        {
            Rebuild();
        }
    }

    /// <summary>
    /// May be called repeatedly, as from a button and from Open: only the first call has an effect.
    /// The flag also stops Rebuild from adding rows to a screen that is going away.
    /// </summary>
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

    public void ShowBoard(int board)
    {
        // Out-of-range indices are pulled to the nearest board, so -3 shows board 0, and the
        // lookups in the catalogue's array stay in bounds.
        Board = Math.Clamp(board, 0, ServicesCatalog.Boards.Length - 1);
        Online?.RefreshBoard(Board);
        Rebuild();
    }

    private void Rebuild()
    {
        if (Client is null || closed)
        {
            return;
        }
        // Both versions are noted before the rows are built, so a change that happens during the
        // build still differs on the next frame and brings another rebuild.
        shownVersion = Client.Version;
        shownOnlineVersion = Online?.Version ?? -1;
        if (content is not null)
        {
            // Switched off before being destroyed, so the old rows do not depend on when Destroy
            // takes effect to stop showing beneath the new ones.
            content.SetActive(false);
            World.Destroy(content);
        }
        content = new SceneObject("rows");
        if (Shows == ServicesScreens.Kind.Achievements)
        {
            BuildAchievements(content);
        }
        else
        {
            BuildLeaderboards(content);
        }
        Object.AddChild(content);
    }

    /// <summary>
    /// Returns true when rows may be drawn. Otherwise it writes the status text itself and the
    /// caller must stop. A sign-in moves the client's version on, which replaces "Signing in..."
    /// with the rows.
    /// </summary>
    private bool SignedInOrSay(SceneObject into)
    {
        var client = Client!;
        if (client.IsAuthenticated)
        {
            return true;
        }
        var text = client.Online ? "Signing in..." : "Game services are offline.";
        ServicesScreens.Label(into, "status", text, 360, 440, 560, 34, ServicesScreens.Faint);
        if (!client.Online)
        {
            ServicesScreens.Label(into, "hint", "Start the game with --services online to sign in.", 360, 500, 600, 22, ServicesScreens.Faint);
        }
        return false;
    }

    private void BuildAchievements(SceneObject into)
    {
        var client = Client!;
        ServicesScreens.Label(into, "title", "ACHIEVEMENTS", 360, 108, 600, 50, ServicesScreens.Cyan);
        if (!SignedInOrSay(into))
        {
            return;
        }
        var all = ServicesCatalog.Achievements;
        ServicesScreens.Label(into, "count", $"{client.UnlockedCount} of {all.Length} unlocked  -  {client.ProfileName}", 360, 152, 600, 22, ServicesScreens.Faint);
        // Eleven entries put the last row at 200 + 10 * 54 = 740, clear of CLOSE, whose top edge
        // is at 818. Check this sum when the catalogue grows.
        const float top = 200, step = 54;
        for (var i = 0; i < all.Length; i++)
        {
            var a = all[i];
            var y = top + (i * step);
            // The client is asked by catalogue index, so its numbering must follow the order of
            // the Achievements array. Null means still locked; otherwise it is the date shown.
            var at = client.UnlockedAt(i);
            var lit = at is not null;
            ServicesScreens.Image(into, "icon", lit ? "services-trophy" : "services-lock", 84, y + 2, 40, 40, lit ? ServicesScreens.Amber : ServicesScreens.Faint.WithAlpha(0.55f), 4);
            ServicesScreens.Label(into, "name", a.Title, 380, y - 10, 540, 24, lit ? ServicesScreens.Ink : ServicesScreens.Faint, TextAlign.Left);
            ServicesScreens.Label(into, "how", a.HowEarned, 380, y + 14, 540, 17, ServicesScreens.Faint.WithAlpha(lit ? 0.9f : 0.6f), TextAlign.Left);
            // Uses the same box as the title, aligned right instead of left, so the two share a
            // line.
            ServicesScreens.Label(into, "state", lit ? ServicesScreens.Date(at!.Value) : "LOCKED", 380, y - 10, 540, 19, lit ? ServicesScreens.Lime : ServicesScreens.Faint.WithAlpha(0.6f), TextAlign.Right);
        }
    }

    private void BuildLeaderboards(SceneObject into)
    {
        var client = Client!;
        ServicesScreens.Label(into, "title", "LEADERBOARDS", 360, 108, 600, 50, ServicesScreens.Cyan);
        if (!SignedInOrSay(into))
        {
            return;
        }
        var boards = ServicesCatalog.Boards;
        // The tabs are the boards of one difficulty (NORMAL's with the daily run's after them); the
        // button beside the title steps to the next one's.
        var per = ServicesCatalog.BoardsPerDifficulty;
        var daily = ServicesCatalog.BoardIndex(DailyRun.Board);
        // Rounds down to the start of the difficulty's group: with five boards each, board 7 gives
        // 7 / 5 * 5 = 5. The daily board stands after all groups, so it is treated as part of
        // NORMAL's, which starts at 0.
        var first = Board == daily ? 0 : Board / per * per;
        var level = Difficulty.OfBoard(boards[Board].Id);
        // Keeps the same tab across difficulties: board 7 is third in its group (7 - 5 = 2), so
        // the button leads to the third board of the next one. The daily board has no counterpart
        // there and leads to the first.
        var nextFirst = ServicesCatalog.FirstBoardOf(Difficulty.Next(level)) + (Board == daily ? 0 : Board - first);
        ServicesScreens.Button(into, "boarddifficulty", Difficulty.Of(level).Title, 620, 108, 120, 40, () => ShowBoard(nextFirst), order: 6, fontSize: 17);
        var tabs = level == DifficultyLevel.Normal ? per + 1 : per;
        // Both widths keep the strip inside the 660 wide panel: six tabs take 6 * 98 + 5 * 4 =
        // 608, five take 5 * 118 + 4 * 4 = 606.
        var tabWidth = tabs > per ? 98f : 118f;
        for (var t = 0; t < tabs; t++)
        {
            var b = t < per ? first + t : daily;
            // Declared inside the loop, so each tab's click keeps its own board; capturing t would
            // leave all of them with its final value.
            var index = b;
            // Tabs are spread evenly about x 360. With six, the first is centred at 360 - 2.5 *
            // 102 = 105 and the last at 615.
            var tab = ServicesScreens.Button(into, "tab", boards[b].Title, 360 + ((t - ((tabs - 1) / 2f)) * (tabWidth + 4)), 168, tabWidth, 48, () => ShowBoard(index), order: 6, fontSize: 17);
            tab.Color = b == Board ? ServicesScreens.Amber : new Rgba(0.55f, 0.6f, 0.8f, 0.8f);
            tab.FocusFirst = b == Board; // the keys' focus follows the selected tab when the rows are rebuilt
            tab.TextColor = b == Board ? Rgba.White : ServicesScreens.Faint;
        }
        var entry = boards[Board];
        // When this returns true the server's rows stand in for the local ones, and the last run
        // line is left out as well. Without a server, or on false, the client's own ranking
        // follows.
        if (Online is { } online && ServerBoardRows.Build(into, online, client, Board))
        {
            return;
        }
        // The headings repeat the x, width and alignment used in Row; move a column in both
        // places.
        ServicesScreens.Label(into, "head", "#", 130, 222, 60, 18, ServicesScreens.Faint, TextAlign.Right);
        ServicesScreens.Label(into, "head", "PILOT", 300, 222, 220, 18, ServicesScreens.Faint, TextAlign.Left);
        ServicesScreens.Label(into, "head", entry.Format == BoardFormat.Time ? "TIME" : "POINTS", 430, 222, 120, 18, ServicesScreens.Faint, TextAlign.Right);
        ServicesScreens.Label(into, "head", "SET ON", 510, 222, 130, 18, ServicesScreens.Faint, TextAlign.Right);
        // Places are numbered by position in this list, so its order is the ranking.
        var rows = client.Ranked(Board);
        // Zero-based, and -1 when the player has no score on this board.
        var ownRank = rows.FindIndex(r => r.PlayerId == client.ProfileId);
        const float top = 262, step = 50;
        for (var i = 0; i < Math.Min(TopRows, rows.Count); i++)
        {
            Row(into, i + 1, rows[i], entry, top + (i * step), i == ownRank);
            AddWatch(into, rows[i], entry, top + (i * step), i == ownRank);
        }
        if (rows.Count == 0)
        {
            ServicesScreens.Label(into, "empty", "No scores yet.", 360, 420, 500, 28, ServicesScreens.Faint);
        }
        // Index 10 is eleventh place, the first one outside the list. The row is drawn below a gap
        // with its true rank, at 262 + 500 + 14 = 776.
        if (ownRank >= TopRows)
        {
            ServicesScreens.Label(into, "gap", ". . .", 360, top + (TopRows * step) - 16, 200, 20, ServicesScreens.Faint);
            Row(into, ownRank + 1, rows[ownRank], entry, top + (TopRows * step) + 14, own: true);
            AddWatch(into, rows[ownRank], entry, top + (TopRows * step) + 14, own: true);
        }
        else if (ownRank < 0)
        {
            ServicesScreens.Label(into, "none", "Play this mode to get on the board.", 360, top + (TopRows * step) + 14, 560, 20, ServicesScreens.Faint);
        }
        LastRun(into, top + (TopRows * step) + 48);
    }

    /// <summary>The run played last in this session, and whether it was flown on one credit.</summary>
    private void LastRun(SceneObject into, float y)
    {
        // Nothing is written unless the world's record holds an active run. The line turns lime
        // when the run used no continues.
        var run = RunRecord.Of(World);
        if (!run.Active)
        {
            return;
        }
        var text = string.Create(CultureInfo.InvariantCulture, $"LAST RUN  {run.Mode}  {run.Score}  -  {RunRecord.CreditText(run.Continues)}");
        ServicesScreens.Label(into, "lastrun", text, 360, y, 600, 18, run.Continues == 0 ? ServicesScreens.Lime : ServicesScreens.Faint);
    }

    /// <summary>WATCH on the player's own row when the run that set it is kept on this machine.</summary>
    private void AddWatch(SceneObject into, ScoreRow row, BoardEntry entry, float y, bool own)
    {
        // The kept run is looked up by board id and exact score value; when none matches, the row
        // simply has no button.
        if (!own || Runs.RunLibrary.FindFor(World.Files, entry.Id, row.Value) is not { } path)
        {
            return;
        }
        // Taken now because the click closes this screen first, and the handler should not have to
        // ask a destroyed component for its world.
        var world = World;
        ServicesScreens.Button(into, "watchrun", "WATCH", 620, y, 72, 36, () =>
        {
            Close();
            Runs.RunWatch.Begin(world, path);
        }, order: 6, fontSize: 16);
    }

    private static void Row(SceneObject into, int rank, ScoreRow row, BoardEntry entry, float y, bool own)
    {
        var color = own ? ServicesScreens.Amber : ServicesScreens.Ink;
        if (own)
        {
            // Order 4 puts the highlight bar behind the row's labels, which are at 5.
            ServicesScreens.Image(into, "mark", "services-bar", 360, y, 600, 42, ServicesScreens.Amber.WithAlpha(0.16f), 4);
            ServicesScreens.Label(into, "you", "YOU", 94, y, 60, 14, ServicesScreens.Amber, TextAlign.Left);
        }
        ServicesScreens.Label(into, "rank", rank.ToString(CultureInfo.InvariantCulture), 130, y, 60, 24, color, TextAlign.Right);
        ServicesScreens.Label(into, "pilot", row.PlayerName, 300, y, 220, 24, color, TextAlign.Left);
        ServicesScreens.Label(into, "value", ServicesCatalog.Format(entry.Format, row.Value), 430, y, 120, 24, color, TextAlign.Right);
        ServicesScreens.Label(into, "date", ServicesScreens.Date(row.SetAt), 510, y, 130, 16, ServicesScreens.Faint, TextAlign.Right);
    }
}
