#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>Shows the same rewarded advert as <see cref="addforCoin"/> and pays nothing: an advert the player watches to support the game.</summary>
public sealed class addbehav : Component
{
    /// <summary>Kept as a setting; every request goes to "rewardedVideo".</summary>
    public string placementId = "rewardedVideo";

    /// <summary>0: ready; 1: a finished viewing was just counted.</summary>
    public int counter;

    private readonly Action<ShowResult> handle;

    public addbehav() => handle = HandleShowResult;

    protected internal override void OnCreate() => counter = 0;

    protected internal override void OnFirstFrame() => counter = 0;

    public void showStoreAd() => World.Adverts.Show("rewardedVideo", handle);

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
            counter = 1;
            Log.Info("Video completed - Offer a reward to the player");
        }
        Log.Info(counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartRoutine(Reset());
    }

    private IEnumerator<float> Reset()
    {
        yield return 2.5f;
        counter = 0;
    }
}
