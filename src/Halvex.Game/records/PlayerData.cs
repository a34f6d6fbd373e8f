namespace Halvex.Game;

/// <summary>The player record: chosen card, volumes and advert counters. Callers change it in place and hand it back.</summary>
public sealed class PlayerData
{
    /// <summary>The card chosen for play, numbered from 1.</summary>
    public int selectedGc = 1;
    public int adsRemoved;
    public int soundVolume = 100;
    public int musicVolume = 100;
    public int watchedLevelAds;
    public int watchedBoosterAds;
    public int watchedRespawnAds;
    public int watchedDoubleLootAds;
}
