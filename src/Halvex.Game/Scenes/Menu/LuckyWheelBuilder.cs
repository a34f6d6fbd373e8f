/*
 * Assembles the lucky wheel's panel and wires it to one GameController on the panel's root. Build
 * first makes the visible parts, some of them hidden or blank, then hands them to the controller,
 * and only then connects the buttons, because their listeners are methods of that controller.
 * Pieces supplies the prize table and PieceTemplate the look of a single piece; both go to the
 * controller, so the wheel box itself is built empty.
 */
using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Art.Menu;
using Halvex.Game.FortuneWheel;

namespace Halvex.Game.Scenes.Menu;

/// <summary>
/// The lucky wheel's panel as a template: a fresh panel each time it opens (closing destroys it).
/// Eight pieces with their prizes and chance thresholds, the rim and pointer over the turning wheel,
/// the top-prize header, the spin button, and the prize popup with its claim and advert buttons.
/// </summary>
internal static class LuckyWheelBuilder
{
    /// <summary>
    /// Distance from the panel's top to the wheel's upper edge. Wheel, rim, hub and pointer are all
    /// placed from it, so they move together when it changes.
    /// </summary>
    public const float WheelTop = 250;

    public static readonly Prefab Template = new("WheelPanel", Build);

    /// <summary>
    /// The prizes in wheel order; the thresholds rise to 100, so every roll finds a piece. Every prize
    /// shown is one a claim grants (coins or sats): the categories that grant nothing are not on the wheel.
    /// </summary>
    public static GameController.PieceFeatures[] Pieces() =>
    [
        Piece(GameController.RewardEnum.Gold, 50, 24, 0),
        Piece(GameController.RewardEnum.Money, 5, 40, 1),
        Piece(GameController.RewardEnum.Gold, 100, 54, 2),
        Piece(GameController.RewardEnum.Gold, 25, 62, 3),
        Piece(GameController.RewardEnum.Gold, 0, 74, 4),
        Piece(GameController.RewardEnum.Money, 10, 86, 5),
        Piece(GameController.RewardEnum.Money, 50, 90, 6),
        Piece(GameController.RewardEnum.Gold, 250, 100, 7),
    ];

    /// <summary>
    /// The chance is a rising threshold, not a weight: a piece's own share is its threshold minus
    /// the one before. In Pieces the first has 24, the second 40 - 24 = 16, and the seventh 90 - 86
    /// = 4. Changing one threshold therefore also changes the share of the piece after it. The
    /// number n only picks the background colour and must be a valid index into PieceColors; the
    /// place on the wheel comes from the order of the array.
    /// </summary>
    private static GameController.PieceFeatures Piece(GameController.RewardEnum category, int amount, int chance, int n) => new()
    {
        rewardCategory = category,
        backgroundColor = WheelArt.PieceColors[n],
        backgroundSprite = WheelArt.Piece,
        rewardAmount = amount,
        rewardChance = chance,
        confetiIcon = WheelArt.ConfettiBit,
    };

    /// <summary>
    /// The parts are locals of the factory, so each run gives its WheelPiece a background, icon and
    /// label of its own, shared with no other piece.
    /// </summary>
    private static readonly Prefab PieceTemplate = new("Piece", () =>
    {
        var piece = new GameObject("Piece");
        // Stretching makes the piece fill its parent, so their centres coincide and the offsets of
        // icon and amount act as radii: turning the piece about its centre carries both round the
        // wheel at a constant distance.
        piece.AddComponent<UiRect>(r => r.Stretch = true);
        var background = UiBuild.Image("Background", piece.Transform, WheelArt.Piece, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
        // The piece points left from the centre: icon and amount sit along that line.
        var icon = UiBuild.Image("Icon", piece.Transform, null, Color.White, new(0.5f, 0.5f), new(-118, 0), new(40, 40));
        var amount = UiBuild.Label("AmountText", piece.Transform, "", new(0.5f, 0.5f), new(-168, 0), new(64, 30), 24, color: Color.White);
        piece.AddComponent<WheelPiece>(p =>
        {
            p.Background = background;
            p.Icon = icon;
            p.AmountText = amount;
        });
        return piece;
    });

    /// <summary>
    /// Moves the pivot to the middle, so that the anchored position means the box's centre and a
    /// rotation turns it on the spot. The object must already have a UiRect; without one this
    /// throws.
    /// </summary>
    private static void Centred(GameObject go) => go.GetComponent<UiRect>()!.Pivot = new(0.5f, 0.5f);

    private static GameObject Build()
    {
        var root = new GameObject("WheelPanel");
        root.AddComponent<UiRect>(r => r.Stretch = true);
        UiBuild.Image("Veil", root.Transform, null, Paint.Ink.WithAlpha(0.97f), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        var r = root.Transform;
        UiBuild.Label("Title", r, "LUCKY WHEEL", new(0.5f, 0f), new(-10, 56), new(400, 60), 40, color: Paint.NeonYellow);

        var header = UiBuild.Box("Header", r, new(0.5f, 0f), new(0, 140), new(320, 56));
        var headerImage = UiBuild.Image("rewardImageHeader", header.Transform, null, Color.White, new(0.5f, 0.5f), new(40, 0), new(40, 40));
        var headerText = UiBuild.Label("rewardTextHeader", header.Transform, "", new(0.5f, 0.5f), new(100, 0), new(80, 40), 30, TextAlign.MiddleLeft, Paint.NeonYellow);
        // The caption shows with the prize it names, from the first spin on.
        UiBuild.Label("Caption", headerImage.Transform, "Top prize", new(0f, 0.5f), new(-14, 0), new(140, 40), 24, TextAlign.MiddleRight, HudArt.Text.WithAlpha(0.8f))
            .GetComponent<UiRect>()!.Pivot = new(1f, 0.5f);
        // Hiding the image also hides the "Top prize" caption, which is its child. The header text
        // is a sibling and needs a switch of its own.
        headerImage.GameObject.SetActive(false);
        headerText.GameObject.SetActive(false);
        UiBuild.Label("CostCaption", r, "Spin cost:", new(0.5f, 0f), new(-30, 196), new(160, 30), 22, TextAlign.MiddleRight, HudArt.Text.WithAlpha(0.8f));
        var costText = UiBuild.Label("turnCostText", r, "0", new(0.5f, 0f), new(90, 196), new(60, 30), 22, TextAlign.MiddleLeft, Paint.NeonLime);

        var size = new Vector2(WheelArt.WheelSize, WheelArt.WheelSize);
        // The wheel turns about its centre: its box hangs from the panel's top by its middle.
        var centre = new Vector2(0, WheelTop + size.Y / 2);
        // The pieces belong under this object, which is the part that turns. For a wheel 400 high,
        // the centre would be at 250 + 200 = 450.
        var wheel = UiBuild.Box("wheelParent", r, new(0.5f, 0f), centre, size);
        Centred(wheel);
        // Rim, hub and pointer are children of the panel and not of wheelParent, so they stand
        // still while the wheel turns. They share its centre or its top edge, and are created
        // after it to lie over it.
        Centred(UiBuild.Image("Rim", r, WheelArt.Rim, Color.White, new(0.5f, 0f), centre, size).GameObject);
        Centred(UiBuild.Image("Hub", r, WheelArt.Hub, Color.White, new(0.5f, 0f), centre, new(84, 84)).GameObject);
        UiBuild.Image("Pointer", r, WheelArt.Pointer, Color.White, new(0.5f, 0f), new(0, WheelTop - 22), new(48, 56));

        // The click action is empty because the controller does not exist yet. The claim, advert
        // and close buttons below are made the same way, and all four get their real listener at
        // the end of Build.
        var turn = MenuUi.Button("TurnWheel", r, "SPIN", new(0.5f, 0f), new(0, 730), new(260, 74), () => { }, Paint.NeonMagenta, 38);

        // Stretched over the whole panel with a veil that takes taps, so the spin button beneath
        // is covered while a prize is shown.
        var popup = UiBuild.Box("popupPanel", r, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
        UiBuild.Image("Veil", popup.Transform, null, Paint.Ink.WithAlpha(0.6f), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        var card = MenuUi.Card("Card", popup.Transform, new(0.5f, 0.5f), Vector2.Zero, new(420, 420), Paint.NeonYellow);
        UiBuild.Label("Title", card.Transform, "YOU WON!", new(0.5f, 0f), new(0, 60), new(360, 56), 42, color: Paint.NeonYellow);
        var popupImage = UiBuild.Image("rewardImagePopup", card.Transform, null, Color.White, new(0.5f, 0f), new(-50, 150), new(80, 80));
        var popupText = UiBuild.Label("rewardTextPopup", card.Transform, "", new(0.5f, 0f), new(70, 160), new(130, 60), 48, TextAlign.MiddleLeft, Color.White);
        var claim = MenuUi.Button("ClaimReward", card.Transform, "Claim", new(0.5f, 0f), new(0, 252), new(260, 64), () => { }, Paint.NeonLime, 30);
        // The shift of 18 leaves room for the advert icon on the left: MenuUi.Button narrows the
        // caption box to 260 - 36 - 12 = 212.
        var withAd = MenuUi.Button("CallRewardedAd", card.Transform, "Claim with ad", new(0.5f, 0f), new(0, 332), new(260, 60), () => { }, Paint.NeonViolet, 24, 18);
        MenuUi.AdIcon(withAd.Transform, new(0f, 0.5f), new(12, -2));
        // The advert grants what Claim grants, no more: a second button would promise what it does not give.
        withAd.GameObject.SetActive(false);
        // The popup and the advert button inside it are switched off separately, so showing the
        // popup does not bring the advert button back.
        popup.SetActive(false);

        var close = MenuUi.CloseButton("CloseWheelPanel", r, new(1f, 0f), new(-14, 58), () => { });

        var confetti = UiBuild.Box("confetiEffect", r, new(0.5f, 0.5f), Vector2.Zero, new(10, 10)).AddComponent<Confetti>(c =>
        {
            c.Colors = [Paint.NeonYellow, Paint.NeonMagenta, Paint.NeonCyan, Paint.NeonLime, Color.White];
        });

        // The controller finds nothing by name here: each part it works with is assigned in this
        // callback, so a new part needs both a field there and a line here.
        var controller = root.AddComponent<GameController>(g =>
        {
            // Pieces builds a new array on each call, so a change to one panel's prizes does not
            // reach the next panel.
            g.PiecesOfWheel = Pieces();
            g.wheelParent = wheel;
            g.pieceTemplate = PieceTemplate;
            // The gem art counts from 0 while the gem categories count from 1, so Gem1 takes
            // Gem(0) and Gem4 takes Gem(3).
            g.categoryIcons =
            [
                new() { category = GameController.RewardEnum.Gold, rewardIcon = WheelArt.Gold },
                new() { category = GameController.RewardEnum.Life, rewardIcon = WheelArt.Life },
                new() { category = GameController.RewardEnum.Energy, rewardIcon = WheelArt.Energy },
                new() { category = GameController.RewardEnum.Gem1, rewardIcon = WheelArt.Gem(0) },
                new() { category = GameController.RewardEnum.Gem2, rewardIcon = WheelArt.Gem(1) },
                new() { category = GameController.RewardEnum.Gem3, rewardIcon = WheelArt.Gem(2) },
                new() { category = GameController.RewardEnum.Gem4, rewardIcon = WheelArt.Gem(3) },
                new() { category = GameController.RewardEnum.Money, rewardIcon = WheelArt.Money },
            ];
            g.turnCost = 0;
            g.controlResultReward = true;
            g.popupPanel = popup;
            g.turnButton = turn;
            g.rewardImageHeader = headerImage;
            g.rewardTextHeader = headerText;
            g.rewardImagePopup = popupImage;
            g.rewardTextPopup = popupText;
            g.turnCostText = costText;
            g.confetiEffect = confetti;
            // The controller sits on this same root, so destroying the panel removes the
            // controller with it.
            g.WheelPanel = root;
        });
        // The method groups bind to this one controller, so every panel's buttons drive their own
        // wheel.
        turn.AddListener(controller.TurnWheel);
        claim.AddListener(controller.ClaimReward);
        withAd.AddListener(controller.CallRewardedAd);
        close.AddListener(controller.ClosePanel);
        return root;
    }
}
