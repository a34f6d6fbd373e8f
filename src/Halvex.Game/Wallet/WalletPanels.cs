/*
 * Assembles the wallet screens and wires them to their logic. Build first makes the theme
 * manager's object, then hangs the withdraw form, install panel and message panel under it, since
 * the theme components find their manager by looking up through their parents. The logic objects
 * are created with new before the buttons that call them, filled in as the widgets appear, and
 * attached to game objects at the end. The payout panel stands apart, directly under the canvas,
 * with no theme component.
 */
using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Economy;
using Halvex.Game.Scenes;

namespace Halvex.Game.Wallet;

/// <summary>The wallet-app withdraw form with its install and message panels, themed by one manager, and the loot payout panel.</summary>
internal static class WalletPanels
{
    /// <summary>
    /// What a caller needs to drive the finished screens; Panel is the withdraw form itself, not
    /// the manager's object above it.
    /// </summary>
    public sealed record Built(GameObject Panel, mithdraw Flow, InputField Amount, Label CurrencyCaption, Label Message, GameObject PayoutPanel, payout Payout);

    public static Built Build(Transform canvas, PlayfabGameController c, WalletWithdraw wallet)
    {
        var managerGo = UiBuild.Box("DadedOdurirManager", canvas, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, stretch: true);
        var manager = managerGo.AddComponent<DadedOdurirManager>(m =>
        {
            // WithdrawPanelProperties copies this each frame, and mithdraw passes that copy to the
            // wallet app's launcher.
            m.ClientId = EconomySettings.WalletClientId;
            m.BGColor = Paint.Ink.WithAlpha(0.85f);
            m.OneColor = Paint.Night;
            m.BtnOuterColor = Paint.NeonCyan;
            m.BtnCenterColor = Paint.NeonMagenta;
            m.PanelTitleTextColor = Paint.NeonCyan;
            m.PanelBodyTextColor = HudArt.Text;
            m.ButtonTextColor = Color.White;
        });

        // The withdraw form.
        var (panel, card) = PanelKit.Modal("CryptoWalletPanel", managerGo.Transform, "WALLET APP", 700);
        manager.CryptoWalletPanel = panel;
        var formProps = new WithdrawPanelProperties();
        formProps.BGPanel = panel;
        formProps.OnePanel = card.GameObject;
        // Relies on the modal's title being the card's first child; another child in front of it
        // would be themed as the title instead.
        formProps.PanelTitle = card.GetChild(0).GameObject.GetComponent<Label>();
        formProps.BodyText = PanelKit.Text("BodyText", card, "Send sats or DRAVA to the Halvex wallet app.", 90, 24);
        // Shown until WalletWithdraw.GetDrava gets a reply and writes the balance over it.
        wallet.dravaText = PanelKit.Text("dravaText", card, "0 DRAVA", 150, 34, Paint.NeonYellow);
        var dropdownGo = UiBuild.Box("dropdown", card, new(0.5f, 0f), new(0, 220), new(420, 60));
        var caption = UiBuild.Label("dropDownCurrencyText", dropdownGo.Transform, "SATS", new(0.5f, 0.5f), Vector2.Zero, new(400, 56), 28, color: Paint.Ink);
        var dropdown = dropdownGo.AddComponent<Dropdown>(d =>
        {
            // These texts are also the currency codes: mithdraw sends the chosen one to the server
            // and compares with "DRV" to pick the balance to refresh, and Withdraw compares with
            // "SATS". The caption above starts on the first option.
            d.Options.AddRange(["SATS", "DRV"]);
            d.CaptionText = caption;
            d.Color = HudArt.Text;
        });
        // Decimals can be typed here; for the wallet app it is mithdraw.TryWholeAmount that turns
        // "0.5" away.
        var amount = PanelKit.Input("inputField", card, "Amount", 300, InputContentType.DecimalNumber, 12);
        var message = PanelKit.Text("errorMessage", card, "", 376, 24, Paint.NeonRed);
        // Starts hidden and empty; Built.Message hands it to the caller to fill and show.
        message.GameObject.SetActive(false);
        var send = PanelKit.Button("AmountValidate", card, "WITHDRAW", 420, c.AmountValidate);
        formProps.BtnOuterColor = send.GameObject;
        formProps.ButtonText = send.GameObject.GetComponentInChildren<Label>();
        var intentWay = new Withdraw();
        // The handler is bound while intentWay still lacks its panels and Flow. That works because
        // it reads them on the click, and they are set further down before Build returns.
        var intentButton = PanelKit.Button("WithdrawBTN", card, "OPEN THE WALLET'S OWN SCREEN", 506, intentWay.WithdrawBTN, height: 60, color: Paint.NeonViolet);
        // The theme repaints this button in BtnCenterColor, so the violet given above gives way to
        // the manager's magenta.
        formProps.BtnCenterColor = intentButton.GameObject;
        PanelKit.Close(panel, card);
        panel.AddComponent<WithdrawPanelUI>(u =>
        {
            u.dropdown = dropdown;
            u.inputField = amount;
            u.WithdrawBtn = send;
            u.LogoImage = card.GetChild(0).GameObject;
        });
        // Attached only now that its fields are filled, so its Update finds the widgets to paint.
        panel.AddComponent(formProps);

        // Install panel.
        var (install, installCard) = PanelKit.Modal("InstallPanel", managerGo.Transform, "GET THE WALLET APP", 420, Paint.NeonOrange);
        PanelKit.Text("Body", installCard, "The Halvex wallet app is not installed on this computer.", 100, 26, HudArt.Text, 90);
        var flow = new mithdraw
        {
            WithdrawPanel = panel,
            InstallPanel = install,
            withdrawalAmountInput = amount,
            dropDownCurrencyText = caption,
        };
        var installButton = PanelKit.Button("OpenURL", installCard, "INSTALL", 220, flow.OpenURL);
        PanelKit.Close(install, installCard);
        install.AddComponent<InstallPanelProperties>(p =>
        {
            p.BGInstallPanel = install;
            p.OneInstallPanel = installCard.GameObject;
            p.BtnInstallOuterColor = installButton.GameObject;
        });
        intentWay.InstallPanel = install;
        intentWay.WithdrawPanel = panel;
        intentWay.Flow = flow;

        // Message panel.
        var (messagePanel, messageCard) = PanelKit.Modal("MessagePanel", managerGo.Transform, "", 360);
        // The modal is built with an empty title because ShowMessage writes the header into that
        // label each time.
        flow.MessageHeaderText = messageCard.GetChild(0).GameObject.GetComponent<Label>();
        flow.MessageBodyText = PanelKit.Text("MessageBodyText", messageCard, "", 110, 26, HudArt.Text, 120);
        PanelKit.Close(messagePanel, messageCard, "OK");
        flow.MessagePanel = messagePanel;

        // The wallet app answers to this object by name.
        var receiver = new GameObject("mithdraw");
        // Hangs beside the panels, not inside one, so hiding the form or the install panel leaves
        // the flow's own object active.
        receiver.Transform.SetParent(managerGo.Transform, keepWorld: false);
        receiver.AddComponent(flow);
        receiver.AddComponent(intentWay);

        var (payoutPanel, payoutComponent) = BuildPayout(canvas);
        return new Built(panel, flow, amount, caption, message, payoutPanel, payoutComponent);
    }

    private static (GameObject, payout) BuildPayout(Transform canvas)
    {
        var (panel, card) = PanelKit.Modal("PayoutPanel", canvas, "LOOT PAYOUT", 700, Paint.NeonLime);
        var p = new payout();
        p.YourBalanceText = PanelKit.Text("YourBalanceText", card, "Your balance in BTC:   0.00000000", 96, 24, Paint.NeonYellow);
        // Repeats by hand payout.Minimum and the division by 100 in payout.BalanceLine; change
        // them together.
        PanelKit.Text("MinimumCaption", card, "100 loot = 1 sat. A payout needs more than 99999 loot.", 140, 20, HudArt.Text.WithAlpha(0.8f), 50);
        p.WithdrawFillImage = PanelKit.Fill("WithdrawFillImage", card, 200, Paint.NeonLime);
        p.AmountInput = PanelKit.Input("AmountInput", card, "Amount in loot", 250, InputContentType.IntegerNumber, 10);
        PanelKit.Button("ClickMaxAmount", card, "MAX", 326, p.ClickMaxAmount, width: 200, height: 56, color: Paint.NeonViolet);
        p.BtcAddressInput = PanelKit.Input("BtcAddressInput", card, "BTC address", 400, limit: 90);
        p.WithdrawButton = PanelKit.Button("ClickWithdraw", card, "REQUEST PAYOUT", 490, p.ClickWithdraw);
        PanelKit.Close(panel, card);
        panel.AddComponent(p);
        return (panel, p);
    }
}
