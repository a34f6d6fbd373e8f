/*
 * Creates the economy's panels in code and wires them to the components that drive them. Build
 * runs one builder per panel; each stores its labels, inputs and panels in fields of the
 * controller, the sign-in or the referral object, and binds button clicks to their methods.
 * EconomyMenu.BuildRoot calls it before it adds those objects to the root, so the builders only
 * assign fields and bind methods and must not rely on a component having started. The two buttons
 * whose targets are built later go back to the caller in Built.
 */
using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Scenes;

namespace Halvex.Game.Economy;

/// <summary>The economy's panels: name, referral, wallet tutorial, withdraw with the cash-out lock, share, leaderboard, and the login overlay.</summary>
internal static class EconomyPanels
{
    /// <summary>
    /// Hands BuildRoot the two buttons it still has to connect: the wallet and payout panels they
    /// open are built only after this class is done.
    /// </summary>
    public sealed record Built(Button OpenWallet, Button OpenPayout, GameObject WithdrawPanel);

    /// <summary>
    /// The objects passed in must be the same instances that are later added to the root, since the
    /// click handlers and fields set here are bound to them.
    /// </summary>
    public static Built Build(Transform canvas, PlayfabGameController c, ZBDLoginController zbd, ReferralCodeDemo referral, TimeManger clock)
    {
        BuildNamePanel(canvas, c);
        BuildReferralPanel(canvas, c, referral);
        BuildTutorial(canvas, c);
        var withdraw = BuildWithdrawPanel(canvas, c, zbd, clock);
        BuildSharePanel(canvas, c, referral);
        LeaderboardPanelBuild.Build(canvas, c);
        BuildLoading(canvas, c);
        return withdraw;
    }

    private static void BuildNamePanel(Transform canvas, PlayfabGameController c)
    {
        var (panel, card) = PanelKit.Modal("UserNamePanel", canvas, "CHOOSE YOUR NAME", 440);
        PanelKit.Text("Body", card, "Your name shows on the leaderboards.", 96, 24, HudArt.Text.WithAlpha(0.8f));
        c.UserNameField = PanelKit.Input("UserNameField", card, "Your name", 160, limit: 25);
        c.UserNoticeText = PanelKit.Text("UserNoticeText", card, "", 236, 24, Paint.NeonRed);
        PanelKit.Button("SetName", card, "SET NAME", 300, c.SetName);
        c.UserNamePanel = panel;
    }

    private static void BuildReferralPanel(Transform canvas, PlayfabGameController c, ReferralCodeDemo r)
    {
        var (panel, card) = PanelKit.Modal("ReferralPanel", canvas, "REFERRAL CODE", 640);
        // The 50 sats are plain text here, in the redeem caption and in the confirmation below, so
        // a changed reward means editing all three.
        PanelKit.Text("MyCodeCaption", card, "Your code - your friend earns 50 sats:", 92, 22, HudArt.Text.WithAlpha(0.8f));
        r.myReferralCode = PanelKit.Text("myReferralCode", card, "-", 130, 30, Paint.NeonYellow);
        PanelKit.Button("CopyToClipBoard", card, "COPY MY CODE", 180, r.CopyToClipBoard, height: 60, color: Paint.NeonViolet);

        // The redeem and referred groups overlap on the card (their first texts sit at 262 and
        // 290), so they are alternatives. ReferralCodeDemo gets both transforms, which lets it
        // switch a whole group at once.
        var redeemGroup = PanelKit.Group("redeemGroup", card);
        PanelKit.Text("RedeemCaption", redeemGroup.Transform, "Invited by a friend? Enter their code for 50 sats:", 262, 22, HudArt.Text.WithAlpha(0.8f), 60);
        r.inputReferralCode = PanelKit.Input("inputReferralCode", redeemGroup.Transform, "Friend's code", 330);
        r.redeem = PanelKit.Button("RedeemReferralCode", redeemGroup.Transform, "REDEEM", 410, r.OnRedeemClicked);
        r.errorMsg = PanelKit.Text("errorMsg", redeemGroup.Transform, "", 490, 22, Paint.NeonRed, 50);
        r.redeemGroup = redeemGroup.Transform;

        var referredGroup = PanelKit.Group("referredGroup", card);
        PanelKit.Text("ReferredCaption", referredGroup.Transform, "You were referred - thank you!", 290, 26, Paint.NeonLime);
        r.referredBy = PanelKit.Text("referredBy", referredGroup.Transform, "", 340, 22, HudArt.Text);
        r.referredGroup = referredGroup.Transform;

        PanelKit.Close(panel, card);
        // One panel serves three fields, so hiding it through any of them hides it for the others
        // too.
        r.RedeemPanel = panel;
        c.ReferralPanel = panel;
        c.ReferralCodePanel = panel;

        var (done, doneCard) = PanelKit.Modal("redeemedReferralPanel", canvas, "CODE REDEEMED!", 320, Paint.NeonLime);
        PanelKit.Text("Body", doneCard, "50 sats were added to your balance.", 110, 26);
        PanelKit.Close(done, doneCard, "OK");
        r.redeemedReferralPanel = done;
    }

    private static void BuildTutorial(Transform canvas, PlayfabGameController c)
    {
        var (panel, card) = PanelKit.Modal("TutorialPanel", canvas, "EARN SATS & DRAVA", 520, Paint.NeonYellow);
        // The limit of 200 is fixed text, repeated in the "0/200" of the withdraw panel; keep the
        // two alike.
        PanelKit.Text("Body", card,
            "Every finished level earns 1 DRAVA.\nSpin the wheel and visit links for sats.\nWithdraw up to 200 sats a day, or pay DRAVA to join tournaments.",
            100, 25, HudArt.Text, 280);
        PanelKit.Close(panel, card, "GOT IT");
        c.TutorialPanel = panel;
    }

    /// <summary>
    /// Builds the withdraw card with its daily bar, sign-in, locked button and notice. WITHDRAW ALL
    /// is created before the two lock components because both hold a reference to it.
    /// </summary>
    private static Built BuildWithdrawPanel(Transform canvas, PlayfabGameController c, ZBDLoginController zbd, TimeManger clock)
    {
        var (panel, card) = PanelKit.Modal("WithdrawPanel", canvas, "WITHDRAW SATS", 860, Paint.NeonOrange);
        c.RedeemSatsTxt = PanelKit.Text("RedeemSatsTxt", card, "0 sats", 88, 44, Paint.NeonYellow, 56);
        PanelKit.Text("LimitCaption", card, "Withdrawn today (daily limit)", 160, 22, HudArt.Text.WithAlpha(0.8f));
        c.FillSlider = PanelKit.Bar("FillSlider", card, 200, Paint.NeonOrange);
        c.FillText = PanelKit.Text("FillText", card, "0/200", 232, 26, HudArt.Text);

        PanelKit.Text("SignInCaption", card, "Payment service account", 290, 22, HudArt.Text.WithAlpha(0.8f));
        zbd.GamerTagText = PanelKit.Text("GamerTagText", card, ZBDLoginController.SignedOutText, 322, 28, Paint.NeonCyan);
        zbd.emailText = PanelKit.Text("emailText", card, "", 356, 20, HudArt.Text.WithAlpha(0.7f), 30);
        PanelKit.Button("LoginViaBrowser", card, "SIGN IN IN THE BROWSER", 392, zbd.LoginViaBrowser, height: 60, color: Paint.NeonViolet);

        var withdrawAll = PanelKit.Button("WithdrawAll", card, "WITHDRAW ALL", 470, c.WithdrawAll, color: Paint.NeonMagenta);
        var lockFill = PanelKit.Fill("_progress", card, 552, Paint.NeonOrange);
        var lockLabel = PanelKit.Text("timeLabel", card, TimeCashOutMnager.UnlockedText, 580, 22, HudArt.Text, 50);
        panel.AddComponent<TimeCashOutMnager>(t =>
        {
            t.timeLabel = lockLabel;
            t.timerButton = withdrawAll;
            t._progress = lockFill;
            // 23:59:59 makes 82800 + 3540 + 59 = 86399 seconds, one second short of a full day.
            t.hours = 23;
            t.minutes = 59;
            t.seconds = 59;
            // This clock is the instance BuildRoot adds to the root afterwards, so it is only
            // stored here, not asked for the time.
            t.Clock = clock;
        });
        panel.AddComponent<LockStrip>(l =>
        {
            // PanelKit.Fill returns the inner fill, while LockStrip needs the whole strip around
            // it, hence the parent. The fill must therefore stay nested in its strip.
            l.Strip = lockFill.Transform.Parent!.GameObject;
            l.LockedButton = withdrawAll;
        });

        var notice = UiBuild.Image("NoticeMsg", card, null, Paint.Night, new(0.5f, 0f), new(0, 636), new(460, 60));
        // The label is a child of the notice box, so switching NoticeMsg on or off takes the text
        // with it. Setting ErrorMsg alone shows nothing while the box is inactive.
        c.ErrorMsg = UiBuild.Label("ErrorMsg", notice.Transform, "", new(0.5f, 0.5f), Vector2.Zero, new(450, 56), 22, color: Paint.NeonYellow);
        c.ErrorMsg.Wrap = true;
        notice.GameObject.SetActive(false);
        c.NoticeMsg = notice.GameObject;

        // Both buttons start with empty handlers, and BuildRoot adds the listeners that open their
        // panels. Offsets of -116 and 116 put them 232 apart, which at a width of 220 leaves a gap
        // of 12.
        var wallet = PanelKit.Button("OpenCryptoWalletPanel", card, "WALLET APP", 712, () => { }, width: 220, height: 56, x: -116, color: Paint.NeonCyan.WithAlpha(0.85f));
        var payoutButton = PanelKit.Button("OpenPayoutPanel", card, "LOOT PAYOUT", 712, () => { }, width: 220, height: 56, x: 116, color: Paint.NeonLime.WithAlpha(0.85f));
        PanelKit.Close(panel, card);
        c.WithdrawPanel = panel;
        return new Built(wallet, payoutButton, panel);
    }

    private static void BuildSharePanel(Transform canvas, PlayfabGameController c, ReferralCodeDemo referral)
    {
        var (panel, card) = PanelKit.Modal("SharePanel", canvas, "SHARE & EARN", 720, Paint.NeonCyan);
        // Created before the buttons because their clicks bind to methods of this instance.
        var share = panel.AddComponent<ShareManagerss>(s => s.referral = referral);
        PanelKit.Text("Body", card, "Tell your friends about Halvex.", 96, 24, HudArt.Text.WithAlpha(0.8f));
        PanelKit.Button("ShareBtn", card, "SHARE THE GAME", 150, share.ShareBtn);
        PanelKit.Button("ShareCode", card, "SHARE MY CODE", 236, share.ShareCode, color: Paint.NeonViolet);
        // The panel is looked up at the click, not at build time. It was built before the share
        // panel, so it has to be brought to the front or the open share panel would cover it.
        PanelKit.Button("OpenReferralCodePanel", card, "ENTER A FRIEND'S CODE", 322, () => OpenInFront(c.ReferralCodePanel), height: 60, color: Paint.NeonCyan.WithAlpha(0.85f));
        PanelKit.Text("VisitCaption", card, "Visit us once for 10 sats each:", 408, 22, HudArt.Text.WithAlpha(0.8f));
        VisitLink(card, "VisitUrl", "VISIT OUR WEBSITE", 450, "https://halvex.example/");
        VisitLink(card, "VisitUrlNews", "READ OUR NEWS", 530, "https://halvex.example/news");
        PanelKit.Close(panel, card);
        // Sharing and following use the same panel, so both fields show and hide one object.
        c.SharePanel = panel;
        c.FollowPanel = panel;
    }

    /// <summary>Shows a panel of the economy in front of the ones already open.</summary>
    internal static void OpenInFront(GameObject? panel)
    {
        // A panel that was not built makes the click do nothing.
        if (panel is null) return;
        // Sibling order decides what is drawn on top, and the last sibling is in front.
        panel.Transform.SetAsLastSibling();
        panel.SetActive(true);
    }

    /// <summary>
    /// Adds one paid link with its own OpenUrl. The link exists before the button so the click can
    /// bind to it, and it gets its check label before it joins the button's object. The button is
    /// shifted to -30 to make room: the label's centre at 196 lies 226 away, and half widths of 180
    /// and 40 leave a gap of 6.
    /// </summary>
    private static void VisitLink(Transform card, string name, string caption, float y, string url)
    {
        var link = new OpenUrl { isRewarding = true, url = url };
        var button = PanelKit.Button(name, card, caption, y, link.VisitUrl, width: 360, height: 64, x: -30, color: Paint.NeonOrange);
        var check = UiBuild.Label("checkImage", card, "PAID", new(0.5f, 0f), new(196, y), new(80, 64), 24, color: Paint.NeonLime);
        check.GameObject.SetActive(false);
        link.checkImage = check.GameObject;
        button.GameObject.AddComponent(link);
    }

    private static void BuildLoading(Transform canvas, PlayfabGameController c)
    {
        // A strip, not a shade: the level select stays playable while the login goes on.
        var overlay = UiBuild.Image("loding_canva", canvas, null, Paint.Ink.WithAlpha(0.85f), new(0.5f, 0f), new(0, 132), new(300, 36));
        UiBuild.Label("Text", overlay.Transform, "Connecting to the server...", new(0.5f, 0.5f), Vector2.Zero, new(290, 32), 20, color: Paint.NeonCyan);
        // Hidden until something switches it on. BackendLogin hides it again after a successful
        // login or when it first goes offline, so the strip does not stay up while logins are
        // retried.
        overlay.GameObject.SetActive(false);
        c.loding_canva = overlay.GameObject;
    }
}
