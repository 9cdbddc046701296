namespace Trigon;

/// <summary>
/// Achievement and score reports to the game services, shared by every reporter of the game. They
/// work on the world running now. Neither waits for the client: each call starts an operation and
/// returns, and the results only ever reach the log.
/// </summary>
public static class GameReports
{
    private const string AuthenticatorName = "Authenticator";

    /// <summary>
    /// Unlocks the achievement when the player is signed in; signed out, nothing happens (no
    /// sign-in is started, and the achievement is not remembered for later).
    /// </summary>
    public static void Achievement(string achievementId)
    {
        if (World.Current is not { } world || AttractDemo.Running) // nothing a demo does is reported
        {
            return;
        }
        var services = world.GameServices;
        if (!services.LocalUser.IsAuthenticated)
        {
            return;
        }
        var log = world.Log;
        // Whole lines, not joined: the answer comes in a frame of play.
        services.ReportProgress(achievementId, 100.0, success =>
            log.Debug(success ? "(Tarrywick) Welcome Unlock: True" : "(Tarrywick) Welcome Unlock: False"));
    }

    /// <summary>
    /// Sends the value to the leaderboard. Signed out, a sign-in is started first through the
    /// <see cref="GPGlogin"/> on "Authenticator", and the value is sent anyway without waiting.
    /// The result of the report is ignored.
    /// </summary>
    public static void Score(long value, string leaderboardId)
    {
        if (World.Current is not { } world || AttractDemo.Running) // nothing a demo does is reported
        {
            return;
        }
        if (DailyRun.IsOn(world) && ReferenceEquals(leaderboardId, GPGSIds.leaderboard_generalscore))
        {
            leaderboardId = DailyRun.Board; // the daily run ranks on its own board, in place of the campaign's
        }
        leaderboardId = Difficulty.BoardId(leaderboardId, Difficulty.Current); // each difficulty ranks apart
        Runs.RunSession.Of(world)?.NoteScore(value, leaderboardId); // the run under way keeps what its reports fed
        var services = world.GameServices;
        if (!services.LocalUser.IsAuthenticated)
        {
            var login = world.Find(AuthenticatorName)?.GetComponent<GPGlogin>();
            if (login is not null)
            {
                login.Auth();
            }
            else
            {
                WarnNoAuthenticator(world);
            }
        }
        services.ReportScore(value, leaderboardId, static _ => { });
    }

    private static void WarnNoAuthenticator(World world)
    {
        // The scene already told that it has no "Authenticator" (the world's mark holds its load
        // count), so a report made every frame does not repeat the warning every frame.
        var state = PlayState.Of(world);
        if (state.WarnedNoAuthenticator == world.SceneLoads)
        {
            return;
        }
        state.WarnedNoAuthenticator = world.SceneLoads;
        world.Log.Warning($"no \"{AuthenticatorName}\" with a {nameof(GPGlogin)} in this scene: score reports are sent without signing in");
    }
}
