using Halvex.Game.Scenes;
using Halvex.Game.Wallet;

namespace Halvex.Game.Economy;

/// <summary>
/// Builds the economy into the menu scene: the header with the satoshi balance, its four buttons and
/// the offline mark (a scene object, rebuilt with every menu), and on the run's first menu the economy
/// object itself, kept across scenes: the backend controller, the payment-service sign-in, the wallet,
/// the world clock and every economy panel on its own canvas, shown only in the menu.
/// </summary>
public static class EconomyMenu
{
    public const string RootName = "PlayfabGameController";

    /// <summary>Just over the menu's economy layer (the lucky wheel), under its tutorial, the terms, the popups and the loader.</summary>
    public const int CanvasOrder = MenuScene.EconomyPanelsOrder + 1;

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

    /// <summary>
    /// The live controller: on the run's first menu the whole economy is built (and kept across
    /// scenes); on a later one a copy runs its tutorial check and removes itself.
    /// </summary>
    public static PlayfabGameController EnsureController()
    {
        if (PlayfabGameController.Instance is { IsDestroyed: false } live)
        {
            new GameObject(RootName).AddComponent<PlayfabGameController>();
            return live;
        }
        return BuildRoot();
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
