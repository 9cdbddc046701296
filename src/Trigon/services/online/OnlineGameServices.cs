using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The game-services client with a game server behind it. This machine's part stays the local
/// client (<see cref="LocalGameServices"/>: the profile and its pilot name, the sign-in, the
/// achievements and this machine's boards, all working without a network); the server's part is
/// the <see cref="OnlineLink"/>, which runs on a thread of its own.
/// <list type="bullet">
/// <item>An achievement reported while signed in is kept locally and queued for the server (once
/// per server); achievements this machine unlocked before the server was chosen are queued too.</item>
/// <item>A score report is accepted at once (the callback gets true) and kept on this machine's
/// boards; nothing is posted for it: the server ranks scores only from verified runs, which the link
/// sends when their files appear in runs/. The best score of each board reported during a run marks
/// that run, so the boards can show it as pending until the server's verdict.</item>
/// <item>The leaderboards screen shows the server's boards (this machine's when the server cannot
/// be reached), with a WATCH action on the rows that have a run: it downloads the run into
/// runs/online/ and plays it.</item>
/// </list>
/// Every call returns at once; callbacks come on the main thread between frames.
/// </summary>
public sealed class OnlineGameServices : IGameServices, ILocalUser, IDisposable
{
    /// <summary>Rows asked for at the top of a board, and on each side of the player's own.</summary>
    public const int TopRows = 10;
    public const int AroundRows = 2;

    /// <summary>A board shown is asked for again when it is older than this.</summary>
    private static readonly TimeSpan BoardFresh = TimeSpan.FromSeconds(20);

    private readonly OnlineLinkOptions? linkOptions;
    private readonly ServerBoard?[] boards = new ServerBoard?[ServicesCatalog.Boards.Length];
    private readonly bool[] fetching = new bool[ServicesCatalog.Boards.Length];
    private World? world;
    private OnlineLink? link;
    private string nameSent = "";
    private bool unlocksQueued;
    private bool downloading;

    public OnlineGameServices(LocalGameServices local, ServerAddress server, OnlineLinkOptions? linkOptions = null)
    {
        Local = local;
        Server = server;
        this.linkOptions = linkOptions;
    }

    /// <summary>This machine's part: the profile, the sign-in, the local records.</summary>
    public LocalGameServices Local { get; }

    public ServerAddress Server { get; }

    /// <summary>The link to the server (null until bound to a world).</summary>
    public OnlineLink? Link => link;

    /// <summary>What the link last told the main thread.</summary>
    public LinkSnapshot Snapshot { get; private set; } = LinkSnapshot.Starting;

    /// <summary>Bumped whenever something the screens show of the server changes.</summary>
    public int Version { get; private set; }

    /// <summary>What the last WATCH is doing, in words, for the screen ("" when nothing).</summary>
    public string WatchStatus { get; private set; } = "";

    /// <summary>Binds the client to its world: the local client's frame and the link's thread start.</summary>
    public void Bind(World target)
    {
        world = target;
        Local.Bind(target);
        if (target.Files is null)
        {
            target.Log.Error($"game server {Server}: no data directory, so nothing can be queued; the server is not used");
            return;
        }
        link = new OnlineLink(Server, target.Files, target.Log, target.Post, linkOptions);
        link.Changed += snapshot =>
        {
            Snapshot = snapshot;
            Version++;
        };
        link.Verdict += Verdict;
        link.RunsDropped += RunsDropped;
        var host = target.Spawn(new Template("OnlineServicesClient", o => o.With<OnlineServicesHost>(h => h.Client = this)), Vector3.Zero);
        target.KeepAcrossLoads(host);
        // The player is made with the profile's id (the run files' pilotid), which Pump hands over once it is read.
        link.ExpectPilotId(TimeSpan.FromSeconds(10));
        link.Start();
    }

    // ---- the interface: this machine's client, and the server behind it ------------------------

    public object BuildDefaultConfiguration() => Local.BuildDefaultConfiguration();

    public bool DebugLogEnabled
    {
        get => Local.DebugLogEnabled;
        set => Local.DebugLogEnabled = value;
    }

    public void Initialize(object configuration) => Local.Initialize(configuration);

    public void Activate() => Local.Activate();

    public ILocalUser LocalUser => this;

    public bool IsAuthenticated => Local.IsAuthenticated;

    public string UserName => Local.UserName;

    public string Id => Local.Id;

    public bool IsUnderage => Local.IsUnderage;

    public void Authenticate(Action<bool> callback) => Local.Authenticate(callback);

    public void ReportScore(long value, string leaderboardId, Action<bool> callback)
    {
        if (Local.IsAuthenticated && ServicesCatalog.BoardIndex(leaderboardId) is var board and >= 0)
        {
            link?.NoteScore(ServicesCatalog.Boards[board].Id, value, ServicesCatalog.Boards[board].LowerIsBetter);
        }
        Local.ReportScore(value, leaderboardId, callback);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        if (Local.IsAuthenticated && progress >= 100.0 && ServicesCatalog.AchievementIndex(achievementId) is var index and >= 0)
        {
            link?.QueueAchievement(ServicesCatalog.Achievements[index].Id);
        }
        Local.ReportProgress(achievementId, progress, callback);
    }

    public void ShowAchievementsUI() => ServicesScreens.Open(Local, ServicesScreens.Kind.Achievements, this);

    public void ShowLeaderboardUI() => ServicesScreens.Open(Local, ServicesScreens.Kind.Leaderboards, this);

    // ---- boards and runs, for the screens ------------------------------------------------------

    /// <summary>The board as the server last sent it (null until the first answer).</summary>
    public ServerBoard? Board(int board) => boards[board];

    public bool IsFetching(int board) => fetching[board];

    /// <summary>Asks the server for the board again, unless an answer is on its way or the one shown is fresh (or <paramref name="force"/>).</summary>
    public void RefreshBoard(int board, bool force = false)
    {
        if (link is null || fetching[board] || (!force && boards[board] is { Failed: false } shown && DateTime.UtcNow - shown.FetchedAt < BoardFresh))
        {
            return;
        }
        fetching[board] = true;
        Version++;
        link.FetchBoard(ServicesCatalog.Boards[board].Id, TopRows, AroundRows, result =>
        {
            fetching[board] = false;
            boards[board] = result;
            Version++;
        });
    }

    /// <summary>This player's runs that wait for the server's verdict, with the score each claims on the board.</summary>
    public List<(long Value, Upload Run)> PendingOn(int board)
    {
        var id = ServicesCatalog.Boards[board].Id;
        var pending = new List<(long, Upload)>();
        foreach (var upload in Snapshot.Uploads)
        {
            if (upload.Status is RunStatus.Queued or RunStatus.Pending && upload.Claims.TryGetValue(id, out var value))
            {
                pending.Add((value, upload));
            }
        }
        return pending;
    }

    /// <summary>The newest verdict of a rejected run that claimed this board, if it is the newest run that did.</summary>
    public Upload? LastRejectedOn(int board)
    {
        var id = ServicesCatalog.Boards[board].Id;
        for (var i = Snapshot.Uploads.Count - 1; i >= 0; i--)
        {
            var upload = Snapshot.Uploads[i];
            if (upload.Claims.ContainsKey(id))
            {
                return upload.Status == RunStatus.Rejected ? upload : null;
            }
        }
        return null;
    }

    /// <summary>WATCH on a row: downloads the row's run into runs/online/ and starts watching it.</summary>
    public void Watch(string runId)
    {
        if (link is null || downloading)
        {
            return;
        }
        downloading = true;
        WatchStatus = "Downloading the run...";
        Version++;
        link.Download(runId, (path, problem) =>
        {
            downloading = false;
            WatchStatus = path is null ? "The run cannot be downloaded." : StartWatching(path);
            Version++;
            _ = problem; // logged by the link
        });
    }

    private string StartWatching(string path)
    {
        if (world is null)
        {
            return "";
        }
        if (Runs.RunWatch.Begin(world, path))
        {
            ServicesScreens.Current(world)?.Close();
            return "";
        }
        return "The run cannot be played."; // the reason is in the log
    }

    /// <summary>Once a frame: the pilot's name follows the profile, and the achievements unlocked before go out once.</summary>
    internal void Pump()
    {
        if (link is null || Local.ProfileId.Length == 0)
        {
            return; // the profile is still being read
        }
        link.SetPilotId(Local.ProfileId);
        if (!ReferenceEquals(nameSent, Local.ProfileName))
        {
            nameSent = Local.ProfileName;
            link.SetPlayerName(nameSent);
        }
        if (!unlocksQueued)
        {
            unlocksQueued = true;
            for (var i = 0; i < ServicesCatalog.Achievements.Length; i++)
            {
                if (Local.UnlockedAt(i) is not null)
                {
                    link.QueueAchievement(ServicesCatalog.Achievements[i].Id);
                }
            }
        }
    }

    private void Verdict(Upload run)
    {
        if (world is null)
        {
            return;
        }
        for (var b = 0; b < boards.Length; b++)
        {
            if (run.Claims.ContainsKey(ServicesCatalog.Boards[b].Id))
            {
                boards[b] = boards[b] is { } shown ? shown with { FetchedAt = DateTime.MinValue } : null; // stale: asked again when shown
            }
        }
        var verified = run.Status == RunStatus.Verified;
        ServicesToast.Show(world, verified ? "RUN VERIFIED" : "RUN REJECTED", verified ? "On the server's boards" : run.Reason ?? "");
        if (ServicesScreens.Current(world) is { Shows: ServicesScreens.Kind.Leaderboards } screen)
        {
            RefreshBoard(screen.Board);
        }
        Version++;
    }

    private void RunsDropped(int count)
    {
        if (world is not null)
        {
            ServicesToast.Show(world, count == 1 ? "AN UNSENT RUN DROPPED" : $"{count} UNSENT RUNS DROPPED", "The server is out of reach; the best and newest runs wait");
        }
    }

    /// <summary>Writes what is pending (the local database, the outbox) and stops the link.</summary>
    public void Dispose()
    {
        link?.Dispose();
        Local.Dispose();
    }
}

/// <summary>Gives the online client its frame.</summary>
public sealed class OnlineServicesHost : Component
{
    public OnlineGameServices? Client;

    protected internal override void OnFrame() => Client?.Pump();
}
