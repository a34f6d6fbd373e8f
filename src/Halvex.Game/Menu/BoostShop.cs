using System.Globalization;

namespace Halvex.Game.Menu;

/// <summary>
/// The boosts for the next level, bought in the level setup panel with rewarded adverts (granted at
/// once without adverts or in the tutorial): up to three bonus hearts, the speed boost and the second
/// card, each adding a luck step. What is bought lives in the class-wide fields of <see cref="MenuManager"/>
/// that the game scene reads; this shows it on the menu's indicators and buy buttons.
/// </summary>
internal sealed class BoostShop
{
    public const int LuckPercentPerStep = 80;
    public const int MaxLuckSteps = 5;
    public const string LuckCaption = "extra luck: ";
    private const int HeartCount = 3;

    private readonly MenuManager _menu;

    public BoostShop(MenuManager menu) => _menu = menu;

    /// <summary>Grants at once without adverts or in the tutorial, else asks for the rewarded advert of <paramref name="slot"/>.</summary>
    public static void Buy(int slot, Action grant)
    {
        if (SuperFeatures.KeineWerbungenMehr || MenuManager.tutorial) grant();
        else HomeScreen.instance?.ShowRewardedAd(slot);
    }

    public void AddHerzSucceed()
    {
        CountBoosterAd();
        var n = MenuManager.BonusHerzen;
        if (n is < 0 or >= HeartCount) return;
        AddBonusLuck();
        SetActive(_menu.HerzenObj, n, true);
        SetActive(_menu.ExtraHerzenObj, n, false);
        if (n < HeartCount - 1) SetActive(_menu.ExtraHerzenObj, n + 1, true);
        MenuManager.BonusHerzen = n + 1;
    }

    public void ActivateSpeedSucceed()
    {
        if (!BuyOnce(ref MenuManager.BonusSpeed)) return;
        _menu.UhrSchlossObj?.SetActive(false);
        _menu.ExtraUhrObj?.SetActive(false);
    }

    public void AddGCSucceed()
    {
        if (!BuyOnce(ref MenuManager.BonusGC)) return;
        _menu.gc2?.SetActive(true);
        _menu.Extragc?.SetActive(false);
    }

    // Every paid-out advert counts; a boost already owned adds no luck and changes nothing.
    private bool BuyOnce(ref bool owned)
    {
        CountBoosterAd();
        if (owned) return false;
        AddBonusLuck();
        owned = true;
        return true;
    }

    public void AddBonusLuck()
    {
        MenuManager.BonusLuckInt += 1;
        var steps = MenuManager.BonusLuckInt;
        if (steps is >= 1 and <= MaxLuckSteps && _menu.BonusLuckText is { } text)
            text.Text = LuckCaption + (LuckPercentPerStep * steps).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Boosts bought before a trip to the game scene that did not end the level are still owned.</summary>
    public void ShowBoughtBoosts()
    {
        for (var i = 0; i < HeartCount; i++)
        {
            SetActive(_menu.HerzenObj, i, i < MenuManager.BonusHerzen);
            SetActive(_menu.ExtraHerzenObj, i, i == MenuManager.BonusHerzen);
        }
        _menu.UhrSchlossObj?.SetActive(!MenuManager.BonusSpeed);
        _menu.ExtraUhrObj?.SetActive(!MenuManager.BonusSpeed);
        _menu.gc2?.SetActive(MenuManager.BonusGC);
        _menu.Extragc?.SetActive(!MenuManager.BonusGC);
    }

    private static void CountBoosterAd()
    {
        var save = Save.Ensure();
        var pd = save.GetPlayerData();
        pd.watchedBoosterAds += 1;
        save.SetPlayerData(pd);
    }

    private static void SetActive(GameObject?[] objects, int i, bool active)
    {
        if (i >= 0 && i < objects.Length) objects[i]?.SetActive(active);
    }
}
