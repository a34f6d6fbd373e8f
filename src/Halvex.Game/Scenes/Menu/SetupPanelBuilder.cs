/*
 * Builds the panel shown before a level and returns, in Parts, the objects whose text or
 * visibility changes with purchases. Each boost pairs a mark on its tile with a buy button, and
 * everything is built in the state before any purchase. The buttons only call the MenuManager,
 * looked up at click time; flipping marks and buttons is left to the holder of Parts. Advert icons
 * and covers share one slot numbering: 0 to 2 for the hearts, 3 for speed, 4 for the second card.
 */
using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Art.Hud.Boosts;
using Halvex.Game.Art.Menu;
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;

namespace Halvex.Game.Scenes.Menu;

/// <summary>
/// The level setup panel <c>BonusFeatureCanvas</c>: three bonus hearts, the speed boost and the second
/// card, each bought with a rewarded advert (their advert icons and covers go to <see cref="MAX_Ads"/>),
/// the luck the purchases add, and the play button.
/// </summary>
internal static class SetupPanelBuilder
{
    /// <summary>
    /// The marks do not all switch the same way: Hearts and SecondCard are hidden until bought,
    /// while SpeedLock is visible until bought. Hearts and BuyHearts share an index, as do AdIcons
    /// and AdCovers.
    /// </summary>
    public sealed record Parts(
        GameObject Canvas, Label LevelText, Label LuckText,
        GameObject[] Hearts, GameObject[] BuyHearts, GameObject SpeedLock, GameObject BuySpeed, GameObject SecondCard, GameObject BuySecondCard,
        GameObject[] AdIcons, GameObject[] AdCovers);

    private static readonly Vector2 TileSize = new(120, 104);

    public static Parts Build(Func<MenuManager?> menu)
    {
        var canvas = MenuUi.Overlay("BonusFeatureCanvas", 20);
        var panel = MenuUi.Card("Panel", canvas.Transform, new(0.5f, 0.5f), new(0, 10), new(500, 700), Paint.NeonMagenta);
        var p = panel.Transform;
        MenuUi.CloseButton("CloseBonusFeatureCanvas", p, new(1f, 0f), new(-18, 18), () => canvas.SetActive(false));
        var levelText = UiBuild.Label("LevelSetupText", p, "Level 1", new(0.5f, 0f), new(0, 36), new(340, 56), 44, color: Paint.NeonCyan);
        var hint = UiBuild.Label("Hint", p, BoostPriceHint.AdvertEach, new(0.5f, 0f), new(0, 94), new(440, 30), 20, color: HudArt.Text.WithAlpha(0.8f));
        // The component sits on the label it controls, so the hint can change its wording after
        // the panel is built.
        hint.GameObject.AddComponent<BoostPriceHint>(h => h.HintText = hint);

        // Build writes slots 0 to 4, so SlotCount must be at least 5; with more, the extra entries
        // would stay null. Moving a boost to another slot means changing both arrays together.
        var adIcons = new GameObject[MAX_Ads.SlotCount];
        var adCovers = new GameObject[MAX_Ads.SlotCount];

        UiBuild.Label("HeartsTitle", p, "Extra hearts", new(0.5f, 0f), new(0, 134), new(300, 30), 24, color: Paint.NeonRed);
        var hearts = new GameObject[3];
        var buyHearts = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            // The three columns stand at -140, 0 and 140; tile and buy button use the same x, so
            // they stay aligned.
            var x = -140 + i * 140;
            var tile = Tile("HeartTile", p, new(x, 170));
            UiBuild.Image("EmptyHeart", tile.Transform, HudPanelArt.LostHeart, Color.White.WithAlpha(0.6f), new(0.5f, 0.5f), Vector2.Zero, new(58, 53));
            // Same place and size as the faded empty heart beneath, so activating it covers the
            // empty one and no second object has to be switched.
            var heart = UiBuild.Image("HerzenObj", tile.Transform, HeartArt.Heart, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(58, 53));
            heart.GameObject.SetActive(false);
            hearts[i] = heart.GameObject;
            // With a shift of 16 the caption box is 120 - 32 - 12 = 76 wide, which leaves the left
            // side to the advert icon.
            var buy = MenuUi.Button("AddHerz", p, "+1", new(0.5f, 0f), new(x, 282), new(120, 46), () => menu()?.AddHerz(), Paint.NeonRed, 24, 16);
            (adIcons[i], adCovers[i]) = MenuUi.AdIcon(buy.Transform, new(0f, 0.5f), new(12, -2));
            // Only the first buy button starts visible. AddHerz receives no index, so the call
            // does not tell the menu which of the three was tapped.
            buy.GameObject.SetActive(i == 0);
            buyHearts[i] = buy.GameObject;
        }

        UiBuild.Label("SpeedTitle", p, "Speed x2", new(0.5f, 0f), new(-100, 348), new(200, 30), 24, color: Paint.NeonCyan);
        var speedTile = Tile("SpeedTile", p, new(-100, 384));
        UiBuild.Image("Clock", speedTile.Transform, BoostArt.Icon(4), Color.White, new(0.5f, 0.5f), Vector2.Zero, new(72, 72));
        // The veil stretches over the whole tile and carries the padlock as its child, so hiding
        // this one object uncovers the clock.
        var speedLock = UiBuild.Image("UhrSchlossObj", speedTile.Transform, MenuArt.LockVeil, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
        UiBuild.Image("Padlock", speedLock.Transform, MenuArt.Padlock, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(36, 40));
        // Under the buy button: it shows once the button has gone with the purchase.
        UiBuild.Label("SpeedBought", p, "ACTIVE", new(0.5f, 0f), new(-100, 504), new(120, 32), 24, color: Paint.NeonCyan);
        var buySpeed = MenuUi.Button("ActivateSpeed", p, "Get", new(0.5f, 0f), new(-100, 496), new(120, 46), () => menu()?.ActivateSpeed(), Paint.NeonCyan, 24, 16);
        (adIcons[3], adCovers[3]) = MenuUi.AdIcon(buySpeed.Transform, new(0f, 0.5f), new(12, -2));

        UiBuild.Label("CardTitle", p, "Second card", new(0.5f, 0f), new(100, 348), new(200, 30), 24, color: Paint.NeonLime);
        var cardTile = Tile("CardTile", p, new(100, 384));
        // The faint copy stays visible and marks the empty place; the full-strength copy made next
        // lies exactly over it once activated.
        UiBuild.Image("CardShadow", cardTile.Transform, BoostArt.Icon(3), Color.White.WithAlpha(0.3f), new(0.5f, 0.5f), Vector2.Zero, new(72, 72));
        var secondCard = UiBuild.Image("gc2", cardTile.Transform, BoostArt.Icon(3), Color.White, new(0.5f, 0.5f), Vector2.Zero, new(72, 72));
        secondCard.GameObject.SetActive(false);
        // Works like the speed label: it is always active and comes into view when the buy button
        // over it is hidden, so it needs no entry in Parts.
        UiBuild.Label("CardBought", p, "ACTIVE", new(0.5f, 0f), new(100, 504), new(120, 32), 24, color: Paint.NeonLime);
        var buyCard = MenuUi.Button("AddGC", p, "Get", new(0.5f, 0f), new(100, 496), new(120, 46), () => menu()?.AddGC(), Paint.NeonLime, 24, 16);
        (adIcons[4], adCovers[4]) = MenuUi.AdIcon(buyCard.Transform, new(0f, 0.5f), new(12, -2));

        var luck = UiBuild.Label("BonusLuckText", p, "extra luck: 0%", new(0.5f, 0f), new(0, 556), new(400, 34), 26, color: Paint.NeonYellow);
        // Anchored to the card's bottom edge, unlike the rows above, so it follows that edge if
        // the card's height changes.
        MenuUi.Button("LoadLevel", p, "PLAY", new(0.5f, 1f), new(0, -22), new(300, 66), () => menu()?.LoadLevel(), Paint.NeonMagenta, 34);

        canvas.SetActive(false);
        return new Parts(canvas, levelText, luck, hearts, buyHearts, speedLock.GameObject, buySpeed.GameObject, secondCard.GameObject, buyCard.GameObject, adIcons, adCovers);
    }

    /// <summary>
    /// The position counts from the card's top centre. The casts drop fractions, so TileSize should
    /// hold whole numbers for the art to match the box it is drawn in.
    /// </summary>
    private static Image Tile(string name, Transform parent, Vector2 position) =>
        UiBuild.Image(name, parent, HudPanelArt.Card((int)TileSize.X, (int)TileSize.Y, Paint.NeonViolet), Color.White, new(0.5f, 0f), position, TileSize);
}
