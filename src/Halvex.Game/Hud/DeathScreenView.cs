using Halvex.Game.Menu;

namespace Halvex.Game.Hud;

/// <summary>
/// Keeps the death screen's words in step with the revive: first an advert to watch (or, while none is
/// loaded, that one is on its way), then a tap to come back, and once the one revive of the attempt is
/// used, only the way to the menu.
/// </summary>
public sealed class DeathScreenView : Behaviour
{
    public IngameUI? Hud;
    public Label? Hint;
    /// <summary>The advert mark on the revive button, shown while the tap still asks for an advert.</summary>
    public GameObject? AdvertGlyph;

    public const string WatchHint = "Watch an advert to revive with full hearts";
    public const string ReadyHint = "Advert watched - tap to revive";
    public const string FreeHint = "Tap to revive with full hearts";
    public const string UsedHint = "One revive per level";
    public const string NoAdvertHint = "No advert is ready yet - try again in a moment";

    protected override void Update()
    {
        if (Hud is not { IsDestroyed: false } hud) return;
        var used = hud.RespawnButton is { Interactable: false };
        var free = hud.respawned || SuperFeatures.KeineWerbungenMehr;
        // With no advert loaded the tap shows nothing; the words must not promise one.
        var advertReady = HomeScreen.instance is { IsDestroyed: false } ads && ads.IsInterstitialReady;
        var hint = used ? UsedHint : SuperFeatures.KeineWerbungenMehr ? FreeHint : free ? ReadyHint : advertReady ? WatchHint : NoAdvertHint;
        if (Hint is not null && Hint.Text != hint) Hint.Text = hint;
        if (AdvertGlyph is not null && AdvertGlyph.ActiveSelf == (free || used)) AdvertGlyph.SetActive(!(free || used));
    }
}
