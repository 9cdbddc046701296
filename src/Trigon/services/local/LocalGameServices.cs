using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>A leaderboard row as the client holds it.</summary>
public sealed class ScoreRow
{
    public required string PlayerId;
    public required string PlayerName;
    public long Value;
    public DateTime SetAt;
}

/// <summary>
/// The game-services client, served on this machine: one local player profile (a name the player
/// can change and an id made once), the achievements with their unlock times, and the leaderboards
/// with every player's best value, kept in a SQLite database in the data directory
/// (<see cref="ServicesStore"/>).
/// <list type="bullet">
/// <item>Every call returns at once. Completion callbacks are queued and delivered on the main
/// thread at the start of the next frame; a sign-in ends <see cref="SignInFrames"/> frames after
/// it started. Sign-ins asked for while one is under way end with it.</item>
/// <item>Signed out, score and achievement reports are refused (callback false) and nothing is kept.</item>
/// <item>Reports repeat every frame while the ship is dead: a value that is not better than the
/// player's best costs a lookup and a comparison and is not written; a better one replaces the best
/// in memory and is handed to the store's thread. Nothing here waits for the disk.</item>
/// <item>Offline (<c>--services offline</c>) every sign-in fails and every report is refused.</item>
/// </list>
/// </summary>
public sealed class LocalGameServices : IGameServices, ILocalUser, IDisposable
{
    /// <summary>A sign-in takes half a second of frames, like a round trip to a server.</summary>
    public const int DefaultSignInFrames = 30;

    private readonly Func<DateTime> clock;
    private readonly ServicesStore? store;
    // Room for the answers a busy moment of play posts at once (a score, achievements, a save),
    // so that delivering them does not grow the lists in a frame of play.
    private readonly List<(Action<bool> Callback, bool Result)> due = new(16);
    private readonly List<(Action<bool> Callback, bool Result)> delivering = new(16);
    private readonly List<Action<bool>> signInWaiters = new();
    private readonly DateTime?[] unlockedAt = new DateTime?[ServicesCatalog.Achievements.Length];
    private readonly List<ScoreRow>[] boards = new List<ScoreRow>[ServicesCatalog.Boards.Length];
    private readonly ScoreRow?[] ownRows = new ScoreRow?[ServicesCatalog.Boards.Length];
    private readonly HashSet<string> warnedIds = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> fromStore = new();
    private readonly Action drain;
    private World? world;
    private bool drainPosted;
    private bool signedIn;
    private int signInLeft = -1;
    private string profileId = "";
    private string profileName = "";
    private bool profileReady;
    private readonly List<string> unloggedErrors = new();
    private bool toldSignIn;

    public LocalGameServices(DataDirectory? files, bool online = true, Func<DateTime>? clock = null, int signInFrames = DefaultSignInFrames)
    {
        Online = online;
        this.clock = clock ?? (() => DateTime.UtcNow);
        SignInFrames = Math.Max(1, signInFrames);
        drain = Drain;
        for (var i = 0; i < boards.Length; i++)
        {
            boards[i] = new List<ScoreRow>();
        }
        if (files is null)
        {
            StartInMemory();
            return;
        }
        store = new ServicesStore(files.PathOf(ServicesStore.FileName), this.clock,
            snapshot => fromStore.Enqueue(() => Merge(snapshot)),
            reason => fromStore.Enqueue(() => StoreFailed(reason)),
            reason => fromStore.Enqueue(() => StoreDamaged(reason)));
        // The file is read before the first frame, so every run starts from the same state; a
        // database that takes longer (locked by another program) is joined when it is ready.
        if (store.WaitOpened(TimeSpan.FromSeconds(OpenWaitSeconds)))
        {
            TakeFromStore();
        }
    }

    private const double OpenWaitSeconds = 1.5;

    public bool Online { get; }

    public int SignInFrames { get; }

    /// <summary>Bumped whenever something the screens show changes.</summary>
    public int Version { get; private set; }

    /// <summary>True while the database is in use (false when the client went on in memory).</summary>
    public bool Persistent => store is not null && !store.Failed;

    public ServicesStore? Store => store;

    internal World? BoundWorld => world;

    /// <summary>Binds the client to the world whose frames deliver its callbacks; adds its keep-alive host object.</summary>
    public void Bind(World target)
    {
        world = target;
        foreach (var error in unloggedErrors)
        {
            target.Log.Error(error);
        }
        unloggedErrors.Clear();
        var host = target.Spawn(new Template("GameServicesClient", o => o.With<ServicesHost>(h => h.Client = this)), Vector3.Zero);
        target.KeepAcrossLoads(host);
    }

    // ---- set-up (the client needs none; the calls are accepted) ---------------------------------

    public object BuildDefaultConfiguration() => new ServicesConfiguration();

    public bool DebugLogEnabled { get; set; }

    public void Initialize(object configuration)
    {
    }

    public void Activate()
    {
    }

    // ---- the local user -------------------------------------------------------------------------

    public ILocalUser LocalUser => this;

    public bool IsAuthenticated => signedIn;

    /// <summary>The player's name; empty until signed in, as with any services account.</summary>
    public string UserName => signedIn ? profileName : "";

    public string Id => signedIn ? profileId : "";

    public bool IsUnderage => false;

    /// <summary>The profile's name and id whether signed in or not (the options screen, the high-score view).</summary>
    public string ProfileName => profileName;

    public string ProfileId => profileId;

    public void Authenticate(Action<bool> callback)
    {
        if (signedIn)
        {
            Complete(callback, true);
            return;
        }
        signInWaiters.Add(callback);
        if (signInLeft < 0)
        {
            signInLeft = SignInFrames;
        }
    }

    /// <summary>Renames the local player to the name, trimmed; a name the rules refuse (<see cref="PilotName.IsValid"/>) changes nothing (the name entry cleans what was typed first, <see cref="PilotName.Clean"/>).</summary>
    public bool SetPlayerName(string? name)
    {
        var trimmed = name?.Trim() ?? "";
        if (!PilotName.IsValid(trimmed, out var reason))
        {
            world?.Log.Warning($"player name not changed: {reason}");
            return false;
        }
        if (!profileReady)
        {
            world?.Log.Warning("player name not changed: the profile is still loading");
            return false;
        }
        profileName = trimmed;
        foreach (var list in boards)
        {
            foreach (var row in list)
            {
                if (row.PlayerId == profileId)
                {
                    row.PlayerName = trimmed;
                }
            }
        }
        store?.SaveProfile(profileId, trimmed);
        Version++;
        return true;
    }

    internal static string DefaultName(string id) => "PILOT " + id[..Math.Min(4, id.Length)].ToUpperInvariant();

    // ---- reports --------------------------------------------------------------------------------

    public void ReportScore(long value, string leaderboardId, Action<bool> callback)
    {
        if (!signedIn)
        {
            Complete(callback, false);
            return;
        }
        var board = ServicesCatalog.BoardIndex(leaderboardId);
        if (board < 0)
        {
            WarnUnknown("leaderboard", leaderboardId);
            Complete(callback, false);
            return;
        }
        var own = ownRows[board];
        var entry = ServicesCatalog.Boards[board];
        if (own is null || entry.IsBetter(value, own.Value))
        {
            Improve(board, value);
        }
        Complete(callback, true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        if (!signedIn)
        {
            Complete(callback, false);
            return;
        }
        var index = ServicesCatalog.AchievementIndex(achievementId);
        if (index < 0 || double.IsNaN(progress))
        {
            WarnUnknown("achievement", achievementId);
            Complete(callback, false);
            return;
        }
        if (progress >= 100.0 && unlockedAt[index] is null)
        {
            var now = clock();
            unlockedAt[index] = now;
            store?.SaveUnlock(index, now);
            Version++;
            if (world is not null)
            {
                ServicesToast.Show(world, "ACHIEVEMENT UNLOCKED", ServicesCatalog.Achievements[index].Title);
                world.Log.Info($"achievement unlocked: {ServicesCatalog.Achievements[index].Title}");
            }
        }
        Complete(callback, true);
    }

    // ---- the client's own screens ---------------------------------------------------------------

    public void ShowAchievementsUI() => ServicesScreens.Open(this, ServicesScreens.Kind.Achievements);

    public void ShowLeaderboardUI() => ServicesScreens.Open(this, ServicesScreens.Kind.Leaderboards);

    // ---- what the screens and the high-score view read ------------------------------------------

    public DateTime? UnlockedAt(int achievement) => unlockedAt[achievement];

    public int UnlockedCount
    {
        get
        {
            var n = 0;
            foreach (var t in unlockedAt)
            {
                n += t is null ? 0 : 1;
            }
            return n;
        }
    }

    /// <summary>The player's own best on a board, if there is one.</summary>
    public bool TryGetOwnBest(string leaderboardId, out long value)
    {
        var board = ServicesCatalog.BoardIndex(leaderboardId);
        var own = board >= 0 ? ownRows[board] : null;
        value = own?.Value ?? 0;
        return own is not null;
    }

    /// <summary>A board's rows, best first (a copy, for the screens).</summary>
    public List<ScoreRow> Ranked(int board)
    {
        var entry = ServicesCatalog.Boards[board];
        var rows = new List<ScoreRow>(boards[board]);
        rows.Sort((a, b) => a.Value == b.Value ? a.SetAt.CompareTo(b.SetAt) : entry.IsBetter(a.Value, b.Value) ? -1 : 1);
        return rows;
    }

    // ---- frames and callbacks -------------------------------------------------------------------

    /// <summary>Once a frame, from the host object: results from the store's thread, the sign-in's clock.</summary>
    internal void Pump()
    {
        TakeFromStore();
        ShowDamageNotice();
        if (signInLeft < 0)
        {
            return;
        }
        if (signInLeft > 0)
        {
            signInLeft--;
        }
        if (signInLeft > 0 || !profileReady)
        {
            return; // the profile is still being read; the sign-in ends once it is there
        }
        signInLeft = -1;
        signedIn = Online;
        Version++;
        if (world is not null && !toldSignIn)
        {
            toldSignIn = true; // once a session: an offline client fails every later sign-in too
            ServicesToast.Show(world, Online ? "SIGNED IN" : "GAME SERVICES OFFLINE", Online ? "Welcome, " + profileName : "Scores and achievements are not kept");
            world.Log.Info(Online ? $"signed in to the game services as {profileName}" : "game services offline: scores and achievements are not kept");
        }
        foreach (var waiter in signInWaiters)
        {
            Complete(waiter, Online);
        }
        signInWaiters.Clear();
    }

    private void TakeFromStore()
    {
        while (fromStore.TryDequeue(out var action))
        {
            action();
        }
    }

    private void Complete(Action<bool> callback, bool result)
    {
        due.Add((callback, result));
        if (!drainPosted && world is not null)
        {
            drainPosted = true;
            world.Post(drain);
        }
    }

    /// <summary>Between frames: the queued completion callbacks, in the order they were queued.</summary>
    private void Drain()
    {
        drainPosted = false;
        delivering.AddRange(due);
        due.Clear();
        foreach (var (callback, result) in delivering)
        {
            callback(result);
        }
        delivering.Clear();
    }

    private void Improve(int board, long value)
    {
        var now = clock();
        var own = ownRows[board];
        if (own is null)
        {
            own = new ScoreRow { PlayerId = profileId, PlayerName = profileName };
            ownRows[board] = own;
            boards[board].Add(own);
        }
        own.Value = value;
        own.SetAt = now;
        store?.SaveScore(board, profileId, value, ServicesCatalog.Boards[board].LowerIsBetter, now);
        Version++;
    }

    private void WarnUnknown(string kind, string id)
    {
        if (warnedIds.Add(id))
        {
            world?.Log.Warning($"game services: no {kind} \"{id}\"; the report is refused");
        }
    }

    // ---- the store ------------------------------------------------------------------------------

    /// <summary>What the file held joins what this session already has; the better value wins each row.</summary>
    private void Merge(StoredSnapshot snapshot)
    {
        profileId = snapshot.ProfileId;
        profileName = snapshot.ProfileName;
        profileReady = true;
        foreach (var (index, at) in snapshot.Unlocks)
        {
            if (unlockedAt[index] is not { } mine || at < mine)
            {
                unlockedAt[index] = at;
            }
        }
        foreach (var stored in snapshot.Scores)
        {
            var entry = ServicesCatalog.Boards[stored.Board];
            var rows = boards[stored.Board];
            var own = stored.PlayerId == profileId;
            var existing = own ? ownRows[stored.Board] : null;
            if (existing is null)
            {
                var row = new ScoreRow { PlayerId = stored.PlayerId, PlayerName = stored.PlayerName, Value = stored.Value, SetAt = stored.SetAt };
                rows.Add(row);
                if (own)
                {
                    ownRows[stored.Board] = row;
                }
            }
            else if (!entry.IsBetter(existing.Value, stored.Value))
            {
                existing.Value = stored.Value;
                existing.SetAt = stored.SetAt;
            }
        }
        Version++;
    }

    private void StoreFailed(string reason)
    {
        LogError(reason);
        if (!profileReady)
        {
            StartInMemory();
        }
        Version++;
    }

    /// <summary>A damaged database was kept aside: one log line, and a notice on screen once the profile is read.</summary>
    private void StoreDamaged(string reason)
    {
        LogError(reason);
        damageNoticeDue = true;
    }

    private bool damageNoticeDue;

    /// <summary>Once, at the first frame after the damaged file was kept aside and the profile read.</summary>
    private void ShowDamageNotice()
    {
        if (!damageNoticeDue || !profileReady || world is null || store is null)
        {
            return;
        }
        damageNoticeDue = false;
        if (store.KeptAs is not { } kept)
        {
            ProgressNotice.Show(world, "GAME SERVICES FILE EMPTY", $"{ServicesStore.FileName} held nothing:\na new pilot, {profileName}, is made.");
            return;
        }
        var pilot = store.PilotKept
            ? $"Your pilot {profileName} and what could be read\nof its scores and achievements are kept."
            : "Its pilot could not be read back:\na new one is made.";
        ProgressNotice.Show(world, "GAME SERVICES FILE DAMAGED", $"{pilot}\nIt was kept as {System.IO.Path.GetFileName(kept)}");
    }

    private void LogError(string reason)
    {
        if (world is null)
        {
            unloggedErrors.Add(reason); // written when the client is bound to its world
            return;
        }
        world.Log.Error(reason);
    }

    /// <summary>No database: a profile for this session, in memory.</summary>
    private void StartInMemory()
    {
        var snapshot = new StoredSnapshot { ProfileId = Guid.NewGuid().ToString("N") };
        snapshot.ProfileName = DefaultName(snapshot.ProfileId);
        Merge(snapshot);
    }

    /// <summary>Writes what is pending and closes the database (at exit).</summary>
    public void Dispose() => store?.Dispose();

    /// <summary>The configuration value of <see cref="BuildDefaultConfiguration"/>: nothing to set.</summary>
    public sealed class ServicesConfiguration
    {
    }
}

/// <summary>Gives the local services client its frame: the sign-in clock and what the store's thread sent back.</summary>
public sealed class ServicesHost : Component
{
    public LocalGameServices? Client;

    protected internal override void OnFrame() => Client?.Pump();
}
