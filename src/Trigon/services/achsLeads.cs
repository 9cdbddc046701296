#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>
/// The achievements and leaderboards buttons. Signed out, a press starts a sign-in through the
/// <see cref="GPGlogin"/> on "INLOGGER" and, without waiting for it, opens the client's screen.
/// </summary>
public sealed class achsLeads : Component
{
    private const string LoginName = "INLOGGER";

    public void Achs()
    {
        SignInIfNeeded();
        World.GameServices.ShowAchievementsUI();
    }

    public void Leads()
    {
        SignInIfNeeded();
        World.GameServices.ShowLeaderboardUI();
    }

    private void SignInIfNeeded()
    {
        if (World.GameServices.LocalUser.IsAuthenticated)
        {
            return;
        }
        var login = Find(LoginName)?.GetComponent<GPGlogin>();
        if (login is null)
        {
            Log.Warning($"no \"{LoginName}\" with a {nameof(GPGlogin)} in this scene: the screen opens without a sign-in");
            return;
        }
        login.Auth();
    }
}
