#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>
/// The "watch for a coin" button: shows a rewarded advert and pays one coin, saved at once, for a
/// viewing watched to the end. A second finished report within 0.5 s of a payment pays nothing.
/// </summary>
public sealed class addforCoin : Component
{
    /// <summary>Kept as a setting; every request goes to "rewardedVideo".</summary>
    public string placementId = "rewardedVideo";

    /// <summary>0: a finished viewing may pay; 1: a coin was just paid.</summary>
    public int counter;

    private readonly Action<ShowResult> handle;

    public addforCoin() => handle = HandleShowResult;

    protected internal override void OnCreate() => counter = 0;

    protected internal override void OnFirstFrame() => counter = 0;

    public void showAd()
    {
        World.Adverts.Show("rewardedVideo", handle);
        StartRoutine(Reset());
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
            coinmanager.addcoins(1);
            persistance.SaveShips();
            counter = 1;
            Log.Info("Video completed - Offer a reward to the player");
        }
        Log.Info(counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartRoutine(Reset());
    }

    private IEnumerator<float> Reset()
    {
        yield return 0.5f;
        counter = 0;
    }
}
