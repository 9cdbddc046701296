namespace Trigon;

/// <summary>
/// Signs the player in to the game services on its first frame. The scene objects "Authenticator"
/// (score reports) and "INLOGGER" (achievements and leaderboards buttons) carry one, and
/// <see cref="Auth"/> is called on them to sign in again.
/// </summary>
public sealed class GPGlogin : Component
{
    protected internal override void OnFirstFrame() => World.GameServices.LocalUser.Authenticate(SIcallback);

    /// <summary>
    /// Starts a sign-in and, without waiting for it, logs the user as the client holds it right now.
    /// </summary>
    public void Auth()
    {
        var user = World.GameServices.LocalUser;
        user.Authenticate(SIcallback);
        Log.Info("Username: " + user.UserName + "\nUser ID: " + user.Id + "\nIsUnderage: " + (user.IsUnderage ? "True" : "False"));
    }

    /// <summary>The end of a sign-in: only logged, nothing else changes.</summary>
    public void SIcallback(bool success) =>
        Log.Info(success ? "(Tarrywick) Signed in!" : "(Tarrywick) Sign-in failed...");
}
