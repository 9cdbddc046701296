namespace Trigon.Platform;

/// <summary>The local user as the game-services client knows it.</summary>
public interface ILocalUser
{
    bool IsAuthenticated { get; }
    string UserName { get; }
    string Id { get; }
    bool IsUnderage { get; }

    /// <summary>Starts a sign-in; the callback comes later on the main thread, never inside this call.</summary>
    void Authenticate(Action<bool> callback);
}

/// <summary>
/// The game-services client: sign-in, achievements, leaderboards and the client's own screens.
/// Every call returns at once; completion callbacks are delivered on the main thread between frames.
/// </summary>
public interface IGameServices
{
    /// <summary>A default client configuration, to initialise with.</summary>
    object BuildDefaultConfiguration();

    bool DebugLogEnabled { get; set; }

    void Initialize(object configuration);

    /// <summary>Makes this client the platform's social service (its local user becomes the generic one).</summary>
    void Activate();

    ILocalUser LocalUser { get; }

    void ReportScore(long value, string leaderboardId, Action<bool> callback);

    void ReportProgress(string achievementId, double progress, Action<bool> callback);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();
}

/// <summary>A client that is never signed in: every sign-in and report fails (tests, offline).</summary>
internal sealed class NullGameServices : IGameServices, ILocalUser
{
    private World? world;

    public void Bind(World target) => world = target;

    public object BuildDefaultConfiguration() => new object();

    public bool DebugLogEnabled { get; set; }

    public void Initialize(object configuration)
    {
    }

    public void Activate()
    {
    }

    public ILocalUser LocalUser => this;

    public bool IsAuthenticated => false;

    public string UserName => "";

    public string Id => "";

    public bool IsUnderage => false;

    public int Reports { get; private set; }

    public void Authenticate(Action<bool> callback) => Later(callback, false);

    public void ReportScore(long value, string leaderboardId, Action<bool> callback)
    {
        Reports++;
        Later(callback, false);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        Reports++;
        Later(callback, false);
    }

    public void ShowAchievementsUI()
    {
    }

    public void ShowLeaderboardUI()
    {
    }

    private void Later(Action<bool> callback, bool result)
    {
        if (world is not null)
        {
            world.Post(() => callback(result));
        }
    }
}

/// <summary>How a rewarded advert ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>Shows rewarded adverts; the result callback runs on the main thread after the advert closes.</summary>
public interface IAdvertService
{
    bool IsReady(string placementId);

    void Show(string placementId, Action<ShowResult> resultCallback);
}

/// <summary>No adverts: every request fails, reported on the main thread.</summary>
internal sealed class NullAdvertService : IAdvertService
{
    private World? world;

    public void Bind(World target) => world = target;

    public bool IsReady(string placementId) => false;

    public void Show(string placementId, Action<ShowResult> resultCallback) =>
        world?.Post(() => resultCallback(ShowResult.Failed));
}
