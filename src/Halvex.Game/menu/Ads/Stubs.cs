namespace Halvex.Game;

/// <summary>
/// LEAST VERSIONS of the menu operations the ad manager calls when an advert pays out, until the menu
/// (level select, setup panel and boost buttons) is built. They do the class-wide part only: count
/// the advert in the player record and set the boost for the next level; there is no panel to open.
/// They are extension methods so that the menu's own instance methods of the same names take over
/// as soon as they exist; delete this file then.
/// </summary>
internal static class MenuManagerAdStubs
{
    /// <summary>Least version: counts the level advert (the setup panel does not exist yet).</summary>
    public static void OpenbonusFeatureTabSucceed(this MenuManager menu) => Count(pd => pd.watchedLevelAds++);

    /// <summary>Least version: one more bonus heart, up to three, each with a luck step.</summary>
    public static void AddHerzSucceed(this MenuManager menu)
    {
        Count(pd => pd.watchedBoosterAds++);
        if (MenuManager.BonusHerzen >= 3) return;
        MenuManager.BonusHerzen++;
        MenuManager.BonusLuckInt++;
    }

    /// <summary>Least version: the speed boost, once, with a luck step.</summary>
    public static void ActivateSpeedSucceed(this MenuManager menu)
    {
        Count(pd => pd.watchedBoosterAds++);
        if (MenuManager.BonusSpeed) return;
        MenuManager.BonusSpeed = true;
        MenuManager.BonusLuckInt++;
    }

    /// <summary>Least version: the second card, once, with a luck step.</summary>
    public static void AddGCSucceed(this MenuManager menu)
    {
        Count(pd => pd.watchedBoosterAds++);
        if (MenuManager.BonusGC) return;
        MenuManager.BonusGC = true;
        MenuManager.BonusLuckInt++;
    }

    private static void Count(Action<PlayerData> change)
    {
        if (Save.Instance is not { IsDestroyed: false } save) return;
        var pd = save.GetPlayerData();
        change(pd);
        save.SetPlayerData(pd);
    }
}
