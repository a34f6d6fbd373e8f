namespace Halvex.Game;

/// <summary>
/// Builds the economy into the menu scene: the header with the satoshi balance, its four buttons and
/// the offline mark (a scene object, rebuilt with every menu), and on the run's first menu the economy
/// object itself, kept across scenes: the backend controller, the payment-service sign-in, the wallet,
/// the world clock and every economy panel on its own canvas, shown only in the menu.
/// </summary>
public static class EconomyMenu
{
    public const string RootName = "PlayfabGameController";

    /// <summary>Over the menu (0) and its panels, under the popups (85) and the loader (100).</summary>
    public const int CanvasOrder = 60;

    /// <summary>Adds the economy to the menu scene; <paramref name="header"/> receives the balance row.</summary>
    public static void Build(Transform header)
    {
        HeaderBuild.Build(header);
        if (PlayfabGameController.Instance is { IsDestroyed: false })
        {
            // A reloaded menu: the copy runs its tutorial check and removes itself.
            new GameObject(RootName).AddComponent<PlayfabGameController>();
            return;
        }
        BuildRoot();
    }

    internal static PlayfabGameController BuildRoot()
    {
        var root = new GameObject(RootName);
        var canvasGo = new GameObject("EconomyCanvas");
        canvasGo.Transform.SetParent(root.Transform, keepWorld: false);
        canvasGo.AddComponent<Canvas>(c => c.SortingOrder = CanvasOrder);
        canvasGo.AddComponent<UiRect>(r => r.Stretch = true);
        root.AddComponent<MenuOnlyCanvas>(m => m.Target = canvasGo);
        var canvas = canvasGo.Transform;

        // The components get their panels before they wake, so their first checks see them.
        var clock = new TimeManger();
        var wallet = new WalletWithdraw();
        var zbd = new ZBDLoginController();
        var referral = new ReferralCodeDemo();
        var controller = new PlayfabGameController();
        var panels = EconomyPanels.Build(canvas, controller, zbd, referral, clock);
        var walletPanels = WalletPanels.Build(canvas, controller, wallet);
        controller.withdrawalObject = walletPanels.Flow;
        controller.withdrawalAmountInput = walletPanels.Amount;
        controller.dropDownCurrencyText = walletPanels.CurrencyCaption;
        controller.errorMessage = walletPanels.Message;
        panels.OpenWallet.AddListener(() => walletPanels.Panel.SetActive(true));
        panels.OpenPayout.AddListener(() =>
        {
            walletPanels.PayoutPanel.SetActive(true);
            walletPanels.Payout.SetupPayoutPanel();
        });
        root.AddComponent(clock);
        root.AddComponent(wallet);
        root.AddComponent(zbd);
        root.AddComponent<FireBaseDatabaseController>();
        root.AddComponent(referral);
        root.AddComponent(controller);
        return controller;
    }
}

/// <summary>Hides the economy's kept canvas while a level is played.</summary>
internal sealed class MenuOnlyCanvas : Behaviour
{
    public GameObject? Target;

    protected override void Update()
    {
        var shown = SceneManager.GetActiveScene().BuildIndex != GameScenes.GameSceneIndex;
        if (Target is not null && Target.ActiveSelf != shown) Target.SetActive(shown);
    }
}

/// <summary>The header row: balance, the four panel buttons and the offline mark.</summary>
internal static class HeaderBuild
{
    public static fetchBalance Build(Transform parent)
    {
        var row = UiBuild.Image("EconomyHeaderRow", parent, HudArt.Panel, Color.White, new(0.5f, 0f), new(0, 8), new(524, 120));
        var header = row.GameObject.AddComponent<fetchBalance>();
        UiBuild.Image("SatIcon", row.Transform, HudArt.Coin, Paint.NeonOrange, new(0f, 0f), new(16, 12), new(40, 40));
        UiBuild.Label("SatCaption", row.Transform, "SATS", new(0f, 0f), new(62, 8), new(80, 24), 18, TextAlign.MiddleLeft, Paint.NeonOrange);
        header.MenuSatValueTxt = UiBuild.Label("MenuSatValueTxt", row.Transform, "0", new(0f, 0f), new(62, 26), new(150, 36), 32, TextAlign.MiddleLeft, Paint.NeonYellow);
        var mark = UiBuild.Label("OfflineMark", row.Transform, fetchBalance.OfflineText, new(1f, 0f), new(-14, 14), new(300, 40), 18, TextAlign.MiddleRight, Paint.NeonRed);
        mark.Wrap = true;
        header.OfflineMark = mark.GameObject;
        mark.GameObject.SetActive(false);
        var buttons = new (string Name, string Caption, Action Click, Color Color)[]
        {
            // Named after the controller operation each one ends in (the panels carry the field names).
            ("OpenWithdrawPanel", "WITHDRAW", header.RedeemPanel, Paint.NeonMagenta),
            ("OpenLuckyWheelPanel", "WHEEL", header.LuckyPanel, Paint.NeonViolet),
            ("OpenSharePanel", "SHARE", header.SharePanel, Paint.NeonCyan.WithAlpha(0.85f)),
            ("OpenLeaderboardPanel", "RANKS", header.LeaderboardPanel, Paint.NeonLime.WithAlpha(0.85f)),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            var button = UiBuild.Button(b.Name, row.Transform, b.Caption, new(0f, 1f), new(12 + i * 126, -10), new(118, 54), b.Click);
            button.Color = b.Color;
            var label = button.GameObject.GetComponentInChildren<Label>();
            if (label is not null) label.FontSize = 22;
        }
        return header;
    }
}
