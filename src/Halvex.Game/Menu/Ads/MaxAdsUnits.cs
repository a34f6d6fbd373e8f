namespace Halvex.Game.Menu.Ads;

/// <summary>
/// The advert units of <see cref="MAX_Ads"/>, one per slot: configuration of the advert network, kept
/// out of the logic. Replace <see cref="Current"/> to use other units.
/// </summary>
public sealed record MaxAdsUnits
{
    public string StartLevel { get; init; } = "b6d20e7f93a14c58";
    public string UnlockHearth { get; init; } = "4e8c1a9d0f7b2365";
    public string UnlockSpeed { get; init; } = "d0392fb6a8e15c47";
    public string UnlockGC { get; init; } = "7a15e3c8b2f94d06";
    public string Wiederbeleben { get; init; } = "c93f6b0e4d2a1875";

    public static MaxAdsUnits Current { get; set; } = new();
}
