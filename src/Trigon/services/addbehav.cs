namespace Trigon;

/// <summary>Shows the same rewarded advert as <see cref="addforCoin"/> and pays nothing: an advert the player watches to support the game.</summary>
public sealed class addbehav : RewardedAdvert
{
    protected override float ResetSeconds => 2.5f;

    public void showStoreAd() => Request();
}
