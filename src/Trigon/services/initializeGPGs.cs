namespace Trigon;

/// <summary>
/// Sets the game-services client up, at creation and again on its first frame. A <see cref="GPGlogin"/>
/// of the same scene signs in on its own first frame, after every creation, so the client is set up
/// before the first sign-in.
/// </summary>
public sealed class initializeGPGs : Component
{
    protected internal override void OnCreate() => SetUp();

    protected internal override void OnFirstFrame() => SetUp();

    private void SetUp()
    {
        var services = World.GameServices;
        var configuration = services.BuildDefaultConfiguration();
        services.DebugLogEnabled = true;
        services.Initialize(configuration);
        services.Activate();
    }
}
