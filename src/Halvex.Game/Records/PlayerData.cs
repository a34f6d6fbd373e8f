namespace Halvex.Game.Records;

/// <summary>
/// The player record: chosen card, volumes and advert counters. Callers change it in place and hand it
/// back to <see cref="Save.SetPlayerData"/>. The members are stored as JSON in this declared order; a
/// member missing from stored text reads as 0, so the defaults of a first run come from
/// <see cref="Save.ResetDataToDefault"/>, not from here.
/// </summary>
public sealed class PlayerData
{
    /// <summary>The card chosen for play, numbered from 1.</summary>
    public int selectedGc;
    /// <summary>Reserved: stored and loaded, read by nothing.</summary>
    public int adsRemoved;
    /// <summary>Sound-effect volume in percent, 0 to 100.</summary>
    public int soundVolume;
    /// <summary>Music volume in percent, 0 to 100.</summary>
    public int musicVolume;
    public int watchedLevelAds;
    public int watchedBoosterAds;
    public int watchedRespawnAds;
    /// <summary>Reserved counter: stored, loaded and summed by the payout, never increased.</summary>
    public int watchedDoubleLootAds;
}
