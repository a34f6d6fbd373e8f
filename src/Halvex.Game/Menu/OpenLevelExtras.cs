using System.Globalization;

namespace Halvex.Game.Menu;

/// <summary>
/// One level button of the level select. Its children by index: 1 the advert marker (whose child 1
/// is the cover telling that no advert is ready), 2 the caption, 3 the lock marker, 4 the loot text.
/// </summary>
public sealed class OpenLevelExtras : Behaviour
{
    public const int AdMarkerChild = 1;
    public const int NoAdReadyChild = 1;
    public const int CaptionChild = 2;
    public const int LockChild = 3;
    public const int LootChild = 4;

    /// <summary>Caption sizes: two-digit levels, and the smaller one that three- and four-digit levels share.</summary>
    public const float CaptionFontSize = 16, LongCaptionFontSize = 13;

    /// <summary>Set by the menu when it lays out its buttons.</summary>
    public MenuManager? menuManager;
    /// <summary>Level index from 0 of the level this button opens.</summary>
    public int LevelIndex;
    /// <summary>Position of the button in its chapter, 0 to 49.</summary>
    public int LevelImMenu;

    public GameObject? AdMarker => Child(AdMarkerChild);
    public GameObject? NoAdReadyOverlay => AdMarker is { } marker && marker.Transform.ChildCount > NoAdReadyChild ? marker.Transform.GetChild(NoAdReadyChild).GameObject : null;
    public Label? Caption => Child(CaptionChild)?.GetComponent<Label>();
    public GameObject? LockMarker => Child(LockChild);
    public Label? LootText => Child(LootChild)?.GetComponent<Label>();

    /// <summary>The lock marker shows.</summary>
    public bool IsLocked => LockMarker is { ActiveSelf: true };

    protected override void OnEnable()
    {
        if (menuManager is not null && LevelIndex >= 0 && LevelIndex < menuManager.LevelAdWatched.Length && menuManager.LevelAdWatched[LevelIndex])
            AdMarker?.SetActive(false);
    }

    /// <summary>The caption shows the level number; the advert marker shows unless adverts are off, covered while none is ready.</summary>
    public void ModifyAdsButtons(int LevelNameIndex, bool AdsOff, bool AdsLoaded)
    {
        if (Caption is { } caption)
        {
            caption.Text = "Level: " + LevelNameIndex.ToString(CultureInfo.InvariantCulture);
            // One size for every longer number, so a chapter's captions do not change size from button to button.
            caption.FontSize = LevelNameIndex >= 100 ? LongCaptionFontSize : CaptionFontSize;
        }
        if (AdsOff)
        {
            AdMarker?.SetActive(false);
            return;
        }
        AdMarker?.SetActive(true);
        NoAdReadyOverlay?.SetActive(!AdsLoaded);
    }

    /// <summary>The button's click.</summary>
    public void OpenLevelExtrasPanel() => menuManager?.OpenBonusFeature(LevelIndex);

    internal void SetLocked(bool locked)
    {
        LockMarker?.SetActive(locked);
        // A locked level ignores its press: the keyboard's focus ring passes it by.
        if (GetComponent<Button>() is { } button) button.Focusable = !locked;
    }

    internal void SetLootText(string text)
    {
        if (LootText is { } label) label.Text = text;
    }

    private GameObject? Child(int index) => Transform.ChildCount > index ? Transform.GetChild(index).GameObject : null;
}
