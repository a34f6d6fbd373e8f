namespace Halvex.Game.Menu;

/// <summary>
/// The setup panel's line about what a boost costs, true to what a purchase does: free in the tutorial
/// level and with adverts switched off (the boosts are then granted at once), one advert each otherwise.
/// </summary>
public sealed class BoostPriceHint : Behaviour
{
    public const string AdvertEach = "Boost your next run - one advert each";
    public const string Free = "Your first run: every boost is free";
    public const string FreeWithoutAdverts = "Boosts are free - no adverts";

    public Label? HintText;

    protected override void OnEnable() => Update();

    protected override void Update()
    {
        if (HintText is null) return;
        HintText.Text = MenuManager.tutorial ? Free : SuperFeatures.KeineWerbungenMehr ? FreeWithoutAdverts : AdvertEach;
    }
}
