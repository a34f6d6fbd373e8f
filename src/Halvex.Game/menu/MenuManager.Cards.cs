using System.Globalization;

namespace Halvex.Game;

/// <summary>
/// The other half of the menu: the two-slot card carousel with the card statistics, the choice of the
/// card to play with, the boosts for the next level bought with rewarded adverts (each adding a luck
/// step), the volume settings and the link buttons.
/// </summary>
public sealed partial class MenuManager
{
    public const int CardCount = Save.GcCount;
    public const int LuckPercentPerStep = 80;
    public const int MaxLuckSteps = 5;
    public const string LuckCaption = "extra luck: ";

    /// <summary>Model name of each card; index = card number − 1.</summary>
    public string[] GC_Modelle = [];
    /// <summary>Bought-heart indicators, one per bonus heart.</summary>
    public GameObject?[] HerzenObj = new GameObject?[3];
    /// <summary>The buy buttons of the bonus hearts; only the next one to buy is shown.</summary>
    public GameObject?[] ExtraHerzenObj = new GameObject?[3];
    public GameObject? UhrSchlossObj;
    public GameObject? ExtraUhrObj;
    public GameObject? gc2;
    public GameObject? Extragc;
    /// <summary>The carousel strip that slides sideways.</summary>
    public UiRect? SelectionContent;
    private float CurrentGoalPosition = 320;
    private Vector2 GoalPosition = Vector2.Zero;
    private float TurnSpeed = 1000;
    private int selectionCount = 2;
    private int selected = 1;
    public Button? gc_left;
    public Button? gc_right;
    /// <summary>Select button of card 2.</summary>
    public Button? gczweiButton;
    /// <summary>Lock shown over card 2.</summary>
    public GameObject? Gc1Schloss;
    public Slider? SoundSlider;
    public Slider? MusicSlider;
    public Label?[] GcLevelTexte = [];
    public Label?[] GcXpTexte = [];
    public Image?[] GcXpFillImages = [];
    public Label?[] GcReloadSpeedTexte1 = [];
    public Label?[] GcReloadSpeedTexte2 = [];
    public Label?[] GcAgilityTexte1 = [];
    public Label?[] GcAgilityTexte2 = [];
    public Label? BonusLuckText;
    /// <summary>One mark per carousel slot, shown on the card chosen for play.</summary>
    public GameObject?[] SelectedMarks = [];
    /// <summary>The settings panel.</summary>
    public GameObject? SettingsCanvas;

    /// <summary>Carousel slot shown, from 1.</summary>
    public int SelectedSlot => selected;

    /// <summary>Target local x of the carousel strip.</summary>
    public float CarouselGoal => CurrentGoalPosition;

    // ---------------------------------------------------------------- carousel

    /// <summary>The carousel arrows: slot 1 to 2 to the right, back to the left.</summary>
    public void SelectionTurn(bool right)
    {
        if (right && selected == 1) selected = 2;
        else if (!right && selected == 2) selected = 1;
        else return;
        SelectGc();
    }

    private void SelectGc()
    {
        var x = 960f - 640f * selected;
        CurrentGoalPosition = x;
        GoalPosition = new Vector2(x, 0);
        if (selected <= 1)
        {
            if (gc_left is not null) gc_left.Interactable = false;
            if (gc_right is not null) gc_right.Interactable = true;
        }
        else if (selected >= selectionCount)
        {
            if (gc_right is not null) gc_right.Interactable = false;
            if (gc_left is not null) gc_left.Interactable = true;
        }
    }

    private void MoveCarousel()
    {
        if (!MenuFertigGeladen || loading.IsLoading || SelectionContent is not { IsDestroyed: false } strip) return;
        if (strip.Position.X == CurrentGoalPosition) return;
        var here = strip.Position;
        var step = TurnSpeed * Time.DeltaTime;
        var toGoal = GoalPosition - here;
        var distance = toGoal.Length();
        strip.Position = distance <= step ? GoalPosition : here + toGoal / distance * step;
    }

    /// <summary>A card's select button: the card shown becomes the one to play with, if it is owned.</summary>
    public void ClickSelectGcForGame()
    {
        var save = Save.Ensure();
        if (save.GetGcLevel(selected) <= 0) return;
        var pd = save.GetPlayerData();
        pd.selectedGc = selected;
        save.SetPlayerData(pd);
        Debug.Log("Gc selected: " + selected.ToString(CultureInfo.InvariantCulture));
        IngameUI.GrafikkartenAuswahlIndex = selected - 1;
        ShowSelectedCard();
    }

    private void ShowSelectedCard()
    {
        var chosen = Save.Ensure().GetPlayerData().selectedGc;
        for (var i = 0; i < SelectedMarks.Length; i++) SelectedMarks[i]?.SetActive(i + 1 == chosen);
    }

    /// <summary>Fills the statistics of every owned card, stopping at the first card not owned.</summary>
    private void LoadGcLevelAndXp()
    {
        var save = Save.Ensure();
        var tables = data.get;
        for (var i = 0; i < CardCount; i++)
        {
            var c = i + 1;
            var level = save.GetGcLevel(c);
            var xp = save.GetGcXp(c);
            var need = 4 * level;
            Debug.Log(level.ToString(CultureInfo.InvariantCulture) + "/" + xp.ToString(CultureInfo.InvariantCulture));
            if (level == 0) break;

            if (tables is not null && tables.HasCard(c))
            {
                Show(GcReloadSpeedTexte1, i, ReloadText(tables.GraficcardsStartReloadTime[i], tables.GraficcardsLevelupReloadTime[i], level));
                Show(GcReloadSpeedTexte2, i, ReloadText(tables.GraficcardsStartReloadTime[i], tables.GraficcardsLevelupReloadTime[i], level + 1));
                Show(GcAgilityTexte1, i, AgilityText(tables.GraficcardStartAgility[i], tables.GraficcardLevelupAgility[i], level));
                Show(GcAgilityTexte2, i, AgilityText(tables.GraficcardStartAgility[i], tables.GraficcardLevelupAgility[i], level + 1));
            }
            Show(GcLevelTexte, i, level.ToString(CultureInfo.InvariantCulture));
            Show(GcXpTexte, i, xp.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture));
            if (i < GcXpFillImages.Length && GcXpFillImages[i] is { } bar) bar.FillAmount = need > 0 ? (float)xp / need : 0f;

            if (i == 1)
            {
                Gc1Schloss?.SetActive(false);
                if (gczweiButton is not null) gczweiButton.Interactable = true;
            }
        }
    }

    /// <summary>Reload time at <paramref name="level"/>, three decimals and "s" ("0.650s").</summary>
    public static string ReloadText(float start, float step, int level) =>
        (start - step * level).ToString("0.000", CultureInfo.InvariantCulture) + "s";

    /// <summary>Agility at <paramref name="level"/>, three decimals.</summary>
    public static string AgilityText(float start, float step, int level) =>
        (start + step * level).ToString("0.000", CultureInfo.InvariantCulture);

    private static void Show(Label?[] labels, int i, string text)
    {
        if (i < labels.Length && labels[i] is { } label) label.Text = text;
    }

    // ---------------------------------------------------------------- boosts

    /// <summary>Buys a bonus heart (rewarded advert slot 1; granted at once without adverts or in the tutorial).</summary>
    public void AddHerz() => Buy(AdSlots.BonusHeart, AddHerzSucceed);

    /// <summary>Buys the speed boost (rewarded advert slot 2).</summary>
    public void ActivateSpeed() => Buy(AdSlots.SpeedBoost, ActivateSpeedSucceed);

    /// <summary>Buys the second card (rewarded advert slot 3).</summary>
    public void AddGC() => Buy(AdSlots.SecondCard, AddGCSucceed);

    private static void Buy(int slot, Action grant)
    {
        if (SuperFeatures.KeineWerbungenMehr || tutorial) grant();
        else HomeScreen.instance?.ShowRewardedAd(slot);
    }

    public void AddHerzSucceed()
    {
        CountBoosterAd();
        switch (BonusHerzen)
        {
            case 0:
            case 1:
            case 2:
                var n = BonusHerzen;
                AddBonusLuck();
                SetActive(HerzenObj, n, true);
                SetActive(ExtraHerzenObj, n, false);
                if (n < 2) SetActive(ExtraHerzenObj, n + 1, true);
                BonusHerzen = n + 1;
                break;
        }
    }

    public void ActivateSpeedSucceed()
    {
        CountBoosterAd();
        if (BonusSpeed) return;
        AddBonusLuck();
        BonusSpeed = true;
        UhrSchlossObj?.SetActive(false);
        ExtraUhrObj?.SetActive(false);
    }

    public void AddGCSucceed()
    {
        CountBoosterAd();
        if (BonusGC) return;
        AddBonusLuck();
        BonusGC = true;
        gc2?.SetActive(true);
        Extragc?.SetActive(false);
    }

    private void AddBonusLuck()
    {
        BonusLuckInt += 1;
        if (BonusLuckInt is >= 1 and <= MaxLuckSteps && BonusLuckText is not null)
            BonusLuckText.Text = LuckCaption + (LuckPercentPerStep * BonusLuckInt).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private static void CountBoosterAd()
    {
        var save = Save.Ensure();
        var pd = save.GetPlayerData();
        pd.watchedBoosterAds += 1;
        save.SetPlayerData(pd);
    }

    // Boosts bought before a trip to the game scene that did not end the level are still owned.
    private void ShowBoughtBoosts()
    {
        for (var i = 0; i < 3; i++)
        {
            SetActive(HerzenObj, i, i < BonusHerzen);
            SetActive(ExtraHerzenObj, i, i == BonusHerzen);
        }
        UhrSchlossObj?.SetActive(!BonusSpeed);
        ExtraUhrObj?.SetActive(!BonusSpeed);
        gc2?.SetActive(BonusGC);
        Extragc?.SetActive(!BonusGC);
    }

    private static void SetActive(GameObject?[] objects, int i, bool active)
    {
        if (i >= 0 && i < objects.Length) objects[i]?.SetActive(active);
    }

    // ---------------------------------------------------------------- settings and links

    /// <summary>Opening the settings panel: the sliders show the stored volumes.</summary>
    public void LoadSettingsValues()
    {
        var pd = Save.Ensure().GetPlayerData();
        SoundSlider?.SetValueWithoutNotify(pd.soundVolume / 100f);
        MusicSlider?.SetValueWithoutNotify(pd.musicVolume / 100f);
        SettingsCanvas?.SetActive(true);
    }

    /// <summary>
    /// Closing the settings, with Save or with ✕ (the toggles beside the sliders store at once, so the
    /// sliders are not lost either): the volumes in whole percent (cut, not rounded), stored and applied.
    /// </summary>
    public void SaveSettingChanges()
    {
        var save = Save.Ensure();
        var pd = save.GetPlayerData();
        if (SoundSlider is not null) pd.soundVolume = WholePercent(SoundSlider.Value);
        if (MusicSlider is not null) pd.musicVolume = WholePercent(MusicSlider.Value);
        save.SetPlayerData(pd);
        GameObject.FindWithTag("audiosource")?.GetComponent<AudioManager>()?.AudioSettingsSaved();
        SettingsCanvas?.SetActive(false);
    }

    /// <summary>
    /// A slider's value in whole percent, cut toward zero. The slider holds what <see cref="LoadSettingsValues"/>
    /// put in (53 / 100f), whose float times 100 lies a hair under 53: that hair is not a lower volume.
    /// </summary>
    internal static int WholePercent(float value) => (int)MathF.Floor(value * 100f + 1e-3f);

    /// <summary>Opens an address in the system browser.</summary>
    public void OpenURL(string url)
    {
        if (!SystemBrowser.IsOpenable(url, out _))
        {
            Debug.LogWarning("OpenURL: not an address to open: " + url);
            return;
        }
        SystemBrowser.Open(url);
    }
}
