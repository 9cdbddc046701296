namespace Trigon;

/// <summary>
/// Signs the player in to the game services on its first frame. The scene objects "Authenticator"
/// (score reports) and "INLOGGER" (achievements and leaderboards buttons) carry one, and
/// <see cref="Auth"/> is called on them to sign in again.
/// <para>
/// One sign-in at a time: while one it started is under way, <see cref="Auth"/> does nothing (no
/// new sign-in, no user line), so the score reports of a dead ship, made every frame while signed
/// out or offline, start one sign-in per attempt and not one per frame. A sign-in whose answer never
/// comes is given up after <see cref="LostAfterFrames"/> frames.
/// </para>
/// </summary>
public sealed class GPGlogin : Component
{
    /// <summary>Ten seconds of frames: far past any sign-in the client ends (half a second, or the database's open).</summary>
    public const int LostAfterFrames = 600;

    private Action<bool>? ended;
    private long startedAt = -1;

    /// <summary>True while a sign-in this component started has not ended.</summary>
    public bool SigningIn => startedAt >= 0 && World.Time.Frame - startedAt < LostAfterFrames;

    protected internal override void OnFirstFrame()
    {
        if (!SigningIn)
        {
            Start(); // unless an Auth before the first frame started one already
        }
    }

    /// <summary>
    /// Starts a sign-in and, without waiting for it, logs the user as the client holds it right now;
    /// nothing while a sign-in is under way.
    /// </summary>
    public void Auth()
    {
        if (SigningIn)
        {
            return;
        }
        Start();
        var user = World.GameServices.LocalUser;
        Log.Debug("Username: " + user.UserName + "\nUser ID: " + user.Id + "\nIsUnderage: " + (user.IsUnderage ? "True" : "False"));
    }

    /// <summary>The end of a sign-in: only traced, nothing else changes (the services say once a session how it went).</summary>
    public void SIcallback(bool success) =>
        Log.Debug(success ? "(Tarrywick) Signed in!" : "(Tarrywick) Sign-in failed...");

    private void Start()
    {
        startedAt = World.Time.Frame;
        ended ??= Ended;
        World.GameServices.LocalUser.Authenticate(ended);
    }

    private void Ended(bool success)
    {
        startedAt = -1;
        SIcallback(success);
    }
}
