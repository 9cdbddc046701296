namespace Trigon;

/// <summary>
/// What the rewarded-advert buttons share: the request to "rewardedVideo", the log line for each
/// result, and a counter that is 1 for a while after a finished viewing was counted, so a second
/// finished report close behind the first is not counted again.
/// </summary>
public abstract class RewardedAdvert : Component
{
    /// <summary>Kept as a setting; every request goes to "rewardedVideo".</summary>
    public string placementId = "rewardedVideo";

    /// <summary>The info line of a viewing that counts.</summary>
    public const string WatchedLine = "an advert was watched to the end";

    /// <summary>0: a finished viewing counts; 1: one was just counted.</summary>
    public int counter;

    private readonly Action<ShowResult> handle;

    protected RewardedAdvert() => handle = HandleShowResult;

    /// <summary>Seconds after which the counter goes back to 0.</summary>
    protected abstract float ResetSeconds { get; }

    protected internal override void OnCreate() => counter = 0;

    protected internal override void OnFirstFrame() => counter = 0;

    protected void Request() => World.Adverts.Show("rewardedVideo", handle);

    /// <summary>What a counted viewing gives; nothing unless the button pays.</summary>
    protected virtual void Reward()
    {
    }

    public void HandleShowResult(ShowResult result)
    {
        if (result == ShowResult.Failed)
        {
            Log.Error("Video failed to show");
            return;
        }
        if (result == ShowResult.Skipped)
        {
            Log.Warning("Video was skipped - Do NOT reward the player");
            return;
        }
        if (result != ShowResult.Finished)
        {
            return;
        }
        if (counter == 0)
        {
            Reward();
            counter = 1;
            Log.Info(WatchedLine);
        }
        Log.Debug(counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartResetClock();
    }

    protected void StartResetClock() => StartRoutine(Reset());

    private IEnumerator<float> Reset()
    {
        yield return ResetSeconds;
        counter = 0;
    }
}
