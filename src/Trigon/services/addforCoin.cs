namespace Trigon;

/// <summary>
/// The "watch for a coin" button: shows a rewarded advert and pays one coin, saved at once, for a
/// viewing watched to the end. A second finished report within 0.5 s of a payment pays nothing.
/// </summary>
public sealed class addforCoin : RewardedAdvert
{
    protected override float ResetSeconds => 0.5f;

    public void showAd()
    {
        Request();
        StartResetClock();
    }

    protected override void Reward()
    {
        coinmanager.addcoins(1);
        persistance.SaveShips();
    }
}
