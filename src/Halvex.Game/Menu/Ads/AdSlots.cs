namespace Halvex.Game.Menu.Ads;

/// <summary>
/// The advert slots: the small number a caller passes to <see cref="HomeScreen.ShowInterstitial"/> or
/// <see cref="HomeScreen.ShowRewardedAd"/>, which decides what the finished advert grants.
/// </summary>
public static class AdSlots
{
    /// <summary>Interstitial: its close opens the level setup panel. Rewarded (lucky wheel): nothing.</summary>
    public const int LevelSetup = 0;
    /// <summary>Rewarded: a bonus heart for the next level.</summary>
    public const int BonusHeart = 1;
    /// <summary>Rewarded: the speed boost for the next level.</summary>
    public const int SpeedBoost = 2;
    /// <summary>Rewarded: the second card for the next level.</summary>
    public const int SecondCard = 3;
    /// <summary>Interstitial: its close lets the death screen's revive button revive.</summary>
    public const int Revive = 4;
    /// <summary>Interstitial at the end of a level: nothing follows.</summary>
    public const int LevelEnd = 5;
}
