using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Trigon.Contracts;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>How the link is tuned; the defaults are the game's, tests make them short.</summary>
public sealed class OnlineLinkOptions
{
    /// <summary>The limit of one call, answer included.</summary>
    public TimeSpan Timeout = OnlineApi.DefaultTimeout;

    /// <summary>How often runs/ is looked at for finished runs.</summary>
    public TimeSpan ScanInterval = TimeSpan.FromSeconds(1);

    /// <summary>How often the verdict of a pending run is asked for.</summary>
    public TimeSpan StatusInterval = TimeSpan.FromSeconds(5);

    /// <summary>The first wait after the server could not be reached; it doubles up to <see cref="MaxRetry"/>.</summary>
    public TimeSpan MinRetry = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetry = TimeSpan.FromSeconds(30);

    /// <summary>The HTTP handler (tests); null for the real network.</summary>
    public HttpMessageHandler? Handler;
}

/// <summary>What the link knows, as the main thread sees it (a copy, made by the link's thread).</summary>
public sealed record LinkSnapshot(bool? Reachable, string PlayerId, int Waiting, IReadOnlyList<Upload> Uploads, string Problem)
{
    public static readonly LinkSnapshot Starting = new(null, "", 0, Array.Empty<Upload>(), "");
}

/// <summary>A board as the server ranks it, with the rows around the player's own.</summary>
public sealed record ServerBoard(IReadOnlyList<RankedRow> Rows, string Problem, DateTime FetchedAt)
{
    public bool Failed => Problem.Length > 0;
}

/// <summary>
/// The game's link to one server, run on a thread of its own so that no frame ever waits for the
/// network or the disk. The main thread only hands things over (an achievement, the player's name,
/// a score reported during the run under way, a board or a run asked for); what comes back is
/// posted to be run on the main thread between frames.
/// <list type="bullet">
/// <item>First use makes the player (POST /players) and keeps its token in "player.json" in the
/// server's folder (<see cref="PlayerTokenFile"/>); the pilot's name follows with PUT /players/me/name.</item>
/// <item>Every finished run (a file that appears in runs/*.run: the game writes them whole) is copied
/// into the outbox once (its SHA-256 is remembered in state.json) and sent as it is; achievements
/// are queued once per server. Items go oldest first, each removed only after a 2xx, so a restart
/// sends what is left. The server keeps one entry per run file's bytes, and an unlock once
/// however often it is reported, so an item sent again after a crash between the answer and its
/// removal changes nothing there.</item>
/// <item>When the server cannot be reached (or answers 5xx), the link waits 1 s, then twice as long
/// each time up to 30 s, and tells the log once, and once again when it is back.</item>
/// </list>
/// </summary>
public sealed partial class OnlineLink : IDisposable
{
    public const string FolderName = "online";
    public const string StateFileName = "state.json";
    public const string RunsFolderName = "runs";
    public const string DownloadsFolderName = "online";

    /// <summary>Downloaded runs kept in runs/online/, newest first; older ones are deleted.</summary>
    public const int KeptDownloads = 20;

    private const int MaxStateBytes = 1024 * 1024;
    private const int KeptHashes = 200;
    private const int KeptUploads = 50;
    private const int StatusPollsPerRound = 2;

    private readonly DataDirectory files;
    private readonly GameLog log;
    private readonly Action<Action> toMain;
    private readonly OnlineLinkOptions options;
    private readonly OnlineApi api;
    private readonly Outbox outbox;
    private readonly string playerPath;
    private readonly string statePath;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly ConcurrentQueue<string> achievements = new();
    private readonly object claimsGate = new();
    private readonly Dictionary<string, long> claims = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Length, DateTime Written, string Sha)> seenRuns = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedRuns = new(StringComparer.Ordinal);
    private Task? loop;
    private LinkState state = new();
    private PlayerFile? player;
    private volatile string playerId = "";
    private volatile string wantedName = "";
    private string refusedName = "";
    private bool? reachable;
    private string problem = "";
    private bool registeredAgain;
    private bool halted;

    /// <summary>The last round stopped before everything was sent: the next one comes at <see cref="retryAt"/>.</summary>
    private bool behind = true;
    private TimeSpan retry;
    private DateTime retryAt = DateTime.MinValue;
    private DateTime nextScan = DateTime.MinValue;
    private DateTime nextStatus = DateTime.MinValue;
    private int pollCursor;
    private LinkSnapshot published = LinkSnapshot.Starting;

    /// <param name="toMain">Runs an action on the main thread between frames (the world's Post).</param>
    public OnlineLink(ServerAddress server, DataDirectory files, GameLog log, Action<Action> toMain, OnlineLinkOptions? options = null)
    {
        Server = server;
        this.files = files;
        this.log = log;
        this.toMain = toMain;
        this.options = options ?? new OnlineLinkOptions();
        retry = this.options.MinRetry;
        api = new OnlineApi(server, this.options.Handler, this.options.Timeout);
        Folder = Path.Combine(files.Path, FolderName, server.Key);
        outbox = new Outbox(Path.Combine(Folder, Outbox.FolderName), files);
        playerPath = Path.Combine(Folder, PlayerTokenFile.FileName);
        statePath = Path.Combine(Folder, StateFileName);
    }

    public ServerAddress Server { get; }

    /// <summary>This server's folder in the data directory: player.json, state.json, outbox/.</summary>
    public string Folder { get; }

    public string OutboxFolder => outbox.Folder;

    public string PlayerPath => playerPath;

    /// <summary>Called on the main thread with a fresh copy whenever what the link knows changed.</summary>
    public event Action<LinkSnapshot>? Changed;

    /// <summary>The player's id at the server, once there is one (any thread).</summary>
    public string PlayerId => playerId;

    public void Start() => loop ??= Task.Run(Run);

    // ---- from the main thread -------------------------------------------------------------------

    /// <summary>The pilot's name; the server gets the latest one.</summary>
    public void SetPlayerName(string name)
    {
        if (name != wantedName)
        {
            wantedName = name;
            Wake();
        }
    }

    /// <summary>Queues an unlock for the server (once per server, however often it is reported).</summary>
    public void QueueAchievement(string id)
    {
        achievements.Enqueue(id);
        Wake();
    }

    /// <summary>A score reported during the run under way: the run, once finished and queued, is marked with the best of them.</summary>
    public void NoteScore(string board, long value, bool lowerIsBetter)
    {
        lock (claimsGate)
        {
            if (!claims.TryGetValue(board, out var best) || (lowerIsBetter ? value < best : value > best))
            {
                claims[board] = value;
            }
        }
    }

    /// <summary>Asks for a board's top rows and the rows around the player; the answer comes on the main thread.</summary>
    public void FetchBoard(string board, int top, int around, Action<ServerBoard> done)
    {
        _ = Task.Run(async () =>
        {
            ServerBoard result;
            try
            {
                result = await Board(board, top, around).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                result = new ServerBoard(Array.Empty<RankedRow>(), "the game is closing", DateTime.UtcNow);
            }
            toMain(() => done(result));
        });
    }

    /// <summary>
    /// Downloads a run into runs/online/ (at most <see cref="OnlineApi.MaxRunBytes"/>); the path, or
    /// the problem in words, comes on the main thread.
    /// </summary>
    public void Download(string runId, Action<string?, string> done)
    {
        if (!IsRunId(runId))
        {
            log.Warning($"game server: no run can be downloaded for the id {TextEcho.Quote(runId)}");
            toMain(() => done(null, "not a run id"));
            return;
        }
        _ = Task.Run(async () =>
        {
            (string? Path, string Problem) result;
            try
            {
                result = await DownloadRun(runId).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                result = (null, "the game is closing");
            }
            toMain(() => done(result.Path, result.Problem));
        });
    }

    /// <summary>Stops the link: what was handed over is written to the outbox first; waits a moment at most.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        stop.Cancel();
        Wake();
        var ended = loop is null || loop.Wait(TimeSpan.FromSeconds(3));
        if (ended)
        {
            try
            {
                Setup();
                QueueAchievements(); // handed over after the loop's last round
                ScanRuns(); // the run the game kept as it closed, with the scores reported during it
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"game server: the outbox {outbox.Folder} cannot be written ({e.Message}); {achievements.Count} achievement reports are not kept now (runs are queued at the next start)");
            }
        }
        api.Dispose();
        wake.Dispose();
        stop.Dispose();
    }

    private void Wake()
    {
        try
        {
            wake.Release();
        }
        catch (ObjectDisposedException)
        {
            // stopped
        }
    }

    // ---- the link's thread ----------------------------------------------------------------------

    private bool setUp;
    private bool disposed;

    private async Task Run()
    {
        try
        {
            Setup();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"game server: the folder {Folder} cannot be used ({e.Message}); nothing is sent to {Server} this session");
            return;
        }
        Publish();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Round().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Note(false, $"the folder {Folder} cannot be written ({e.Message})");
                Backoff();
            }
            Publish();
            var now = DateTime.UtcNow;
            var until = nextScan;
            if (behind && !halted)
            {
                until = Min(until, retryAt);
            }
            if (HasPending())
            {
                until = Min(until, nextStatus);
            }
            var wait = until - now;
            try
            {
                await wake.WaitAsync(wait < TimeSpan.Zero ? TimeSpan.Zero : wait > TimeSpan.FromSeconds(5) ? TimeSpan.FromSeconds(5) : wait, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        try
        {
            QueueAchievements();
            SaveState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"game server: the outbox {outbox.Folder} cannot be written ({e.Message})");
        }
    }

    /// <summary>Reads the folder once: leftovers of cut writes go, the state and the player are read.</summary>
    private void Setup()
    {
        if (setUp)
        {
            return;
        }
        Directory.CreateDirectory(Folder);
        files.RemoveLeftoverTemporaryFiles(Folder); // state.json and player.json
        outbox.RemoveLeftovers();
        files.RemoveLeftoverTemporaryFiles(Path.Combine(files.Path, RunsFolderName, DownloadsFolderName));
        state = LoadState();
        // The outbox is the truth of what was queued: a crash between an item and the state keeps both.
        foreach (var item in outbox.Items())
        {
            var list = item.Kind == OutboxItem.Run ? state.QueuedRuns : state.Achievements;
            if (!list.Contains(item.Key))
            {
                list.Add(item.Key);
            }
        }
        player = PlayerTokenFile.Read(playerPath, Server, out var trouble);
        if (trouble is not null)
        {
            log.Warning("game server: " + trouble);
        }
        playerId = player?.Id ?? "";
        setUp = true;
        DropOverflow(); // an outbox that grew under an earlier build
    }

    private async Task Round()
    {
        QueueAchievements();
        var now = DateTime.UtcNow;
        if (now >= nextScan)
        {
            ScanRuns();
            nextScan = DateTime.UtcNow + options.ScanInterval;
        }
        if (halted || now < retryAt)
        {
            return;
        }
        behind = !await Send().ConfigureAwait(false);
        if (behind)
        {
            return;
        }
        retry = options.MinRetry;
        if (DateTime.UtcNow >= nextStatus)
        {
            await PollStatuses().ConfigureAwait(false);
            nextStatus = Max(DateTime.UtcNow + options.StatusInterval, retryAt);
        }
    }

    /// <summary>
    /// What an answer other than a 2xx means for the round: false always; <paramref name="stopHere"/>
    /// when the round must end (the server cannot be reached, is busy, or does not know the token).
    /// </summary>
    private bool Handle<T>(Answer<T> answer, out bool stopHere)
    {
        stopHere = true;
        switch (answer.Kind)
        {
            case AnswerKind.Ok:
                Note(true, "");
                stopHere = false;
                return true;
            case AnswerKind.Busy:
                retryAt = DateTime.UtcNow + (answer.RetryAfter > TimeSpan.Zero ? answer.RetryAfter : options.MaxRetry);
                Note(false, answer.Problem);
                return false;
            case AnswerKind.Unauthorized:
                Unauthorized(answer.Problem);
                return false;
            case AnswerKind.Refused:
            case AnswerKind.Malformed:
                Note(true, "");
                stopHere = false;
                return false;
            default:
                Note(false, answer.Problem);
                Backoff();
                return false;
        }
    }

    /// <summary>The server does not know the token (its players were reset): the token is kept aside and a new player made, once a session.</summary>
    private void Unauthorized(string why)
    {
        if (registeredAgain)
        {
            halted = true;
            log.Error($"game server refuses the new player's token too ({why}): nothing more is sent this session; the outbox keeps everything");
            return;
        }
        registeredAgain = true;
        var aside = PlayerTokenFile.Retire(playerPath, out var trouble);
        log.Warning($"game server no longer knows this player ({why}): its token is kept as {aside ?? "(not moved: " + trouble + ")"}; a new player is made");
        player = null;
        playerId = "";
    }

    /// <summary>Tells the log when the server goes out of reach and when it is back, once each.</summary>
    private void Note(bool up, string why)
    {
        problem = up ? "" : why;
        if (reachable == up)
        {
            return;
        }
        var before = reachable;
        reachable = up;
        var waiting = outbox.Items().Count;
        if (!up)
        {
            log.Warning($"game server {Server} cannot be used now ({why}): {waiting} items wait in {outbox.Folder} and are sent when it can be");
        }
        else if (before == false)
        {
            log.Info($"game server {Server} can be reached again: sending the {waiting} items waiting");
        }
    }

    private void Backoff(bool longest = false)
    {
        retryAt = DateTime.UtcNow + (longest ? options.MaxRetry : retry);
        var doubled = retry + retry;
        retry = doubled > options.MaxRetry ? options.MaxRetry : doubled;
    }

    private static string Status(string? status) => status is RunStatus.Verified or RunStatus.Rejected ? status : RunStatus.Pending;

    private static string Describe(OutboxItem item) => item.Kind == OutboxItem.Run ? $"the run {item.Key[..12]}" : $"the achievement {item.Key}";

    private static DateTime Min(DateTime a, DateTime b) => a < b ? a : b;

    private static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;

    /// <summary>A run id the client uses in a path and a file name: letters, digits, '-' and '_', at most 64.</summary>
    public static bool IsRunId(string? id) => id is not null && RunId().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex RunId();
}
