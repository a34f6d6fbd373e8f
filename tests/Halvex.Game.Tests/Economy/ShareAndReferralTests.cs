/*
 * Covers the share and referral panels from button click to wallet balance and stored mark. Link
 * rewards hang on the application losing and regaining focus, so the tests send those
 * notifications by hand after a visit. Referral redeeming goes through the server, and its outcome
 * is read from the panel groups, the badge flag and the balance. Opened addresses, the clipboard
 * and the debug log are captured, which lets the tests check them as plain values.
 */
using Halvex.Game.Economy;
using Halvex.Game.Menu;
using Halvex.Platform.Share;

namespace Halvex.Game.Tests.Economy;

[Collection(EconomyCollection.Name)]
public class ShareAndReferralTests(EconomyServer server)
{
    [Theory]
    [InlineData(nameof(MenuManager.OpenReferralCodePanel))]
    [InlineData(nameof(MenuManager.FollowPanel))]
    public void The_menus_panel_operations_show_the_backend_controllers_panel_in_front_of_the_one_open(string operation)
    {
        using var f = new EconomyFixture(server);
        var c = f.StartEconomy();
        var menu = new GameObject("MenuOperations").AddComponent<MenuManager>();
        // The follow panel is the share card; the referral-code panel opens over it.
        var (panel, open) = operation == nameof(MenuManager.FollowPanel)
            ? (c.FollowPanel!, c.ReferralCodePanel!)
            : (c.ReferralCodePanel!, c.SharePanel!);
        Assert.NotSame(panel, open);
        panel.SetActive(false);
        open.SetActive(true);
        // The other panel starts as the frontmost sibling, so merely activating the requested
        // panel would not pass the index check at the end.
        open.Transform.SetAsLastSibling();
        f.Host.Step();

        typeof(MenuManager).GetMethod(operation)!.Invoke(menu, null);
        f.Host.Step();

        Assert.True(panel.ActiveSelf);
        // Later siblings lie in front. With n children the last index is n - 1, which is where the
        // operation must have moved the panel.
        Assert.Equal(panel.Transform.Parent!.ChildCount - 1, panel.Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_rewarding_link_pays_10_sats_once_and_its_mark_shows_on_return_and_at_a_later_start()
    {
        using var f = new EconomyFixture(server);
        var c = f.StartEconomy();
        var link = EconomyFixture.Object("VisitUrl").GetComponent<OpenUrl>()!;
        EconomyFixture.Object("SharePanel").SetActive(true);
        f.Host.Step();

        f.Find<Button>("VisitUrl").Click();
        Assert.Equal(link.url, f.Opened.Single());
        // Leaving the game is what sets off the reward, so the 10 sats are awaited while focus is
        // lost. The check mark is read only after focus has come back.
        Application.NotifyFocusChanged(false);
        f.Pump(() => c.Totalsats == 10, "the visit reward");
        Assert.Contains("Share Reward: Granted", Debug.Lines);
        Application.NotifyFocusChanged(true);
        f.Settle();
        Assert.True(link.checkImage!.ActiveSelf);

        // The same round trip again must log the earlier grant and leave the balance at 10, not
        // 20.
        f.Find<Button>("VisitUrl").Click();
        Application.NotifyFocusChanged(false);
        Application.NotifyFocusChanged(true);
        f.Settle();
        Assert.Contains("Share Reward: Already Granted", Debug.Lines);
        Assert.Equal(10, c.Totalsats);

        // A fresh component with the same url stands for a later start. Its mark is hidden in the
        // setup callback and no step follows, so the link must show it by the time AddComponent
        // returns.
        var later = new GameObject("Link").AddComponent<OpenUrl>(o =>
        {
            o.url = link.url;
            o.checkImage = new GameObject("check");
            o.checkImage.SetActive(false);
        });
        Assert.True(later.checkImage!.ActiveSelf);
    }

    [Fact]
    public void A_link_that_does_not_reward_opens_and_pays_nothing()
    {
        using var f = new EconomyFixture(server);
        var c = f.StartEconomy();
        var link = new GameObject("Plain").AddComponent<OpenUrl>(o => o.url = "https://halvex.example/plain");
        link.VisitUrl();
        Application.NotifyFocusChanged(false);
        f.Settle();
        Assert.Single(f.Opened);
        Assert.Equal(0, c.Totalsats);
        // The url is itself the PlayerPrefs key of the granted mark, which has to stay 0 for a
        // link that pays nothing.
        Assert.Equal(0, PlayerPrefs.GetInt(link.url));
    }

    [Fact]
    public void Sharing_the_code_copies_it_and_opens_the_share_dialog_with_the_invitation()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        // The code is filled in some time after the start, and both the clipboard and the
        // invitation are checked against it. It equals the player's id.
        f.Pump(() => PlayfabGameController.Instance!.GetComponent<ReferralCodeDemo>()!.referralCode.Length > 0);
        EconomyFixture.Object("SharePanel").SetActive(true);
        f.Host.Step();

        f.Find<Button>("ShareCode").Click();

        Assert.Equal(f.PlayerId, Clipboard.Text);
        var sheet = ShareSheet.Current!;
        Assert.Equal("Share via", sheet.TitleText!.Text);
        Assert.StartsWith("Install Halvex now and earn 50 satoshi! Use my referral code on sign up and claim reward.\nReferral code: " + f.PlayerId + "\nAvailable now on Android: ", sheet.Text);
        Assert.EndsWith(" Soon on iOS", sheet.Text);
        sheet.OpenInEmail();
        // The mail link carries the invitation percent-encoded, so each space of the opening words
        // appears as %20.
        Assert.StartsWith("mailto:?body=Install%20Halvex%20now", f.Opened.Last());
        sheet.CloseShareSheet();
        f.Host.Step();
        Assert.Null(ShareSheet.Current);

        // This button shares a general message without the referral code, and copying it must
        // replace the code on the clipboard.
        f.Find<Button>("ShareBtn").Click();
        ShareSheet.Current!.CopyToClipboard();
        Assert.Equal("Hello, This is Halvex\n\n" + EconomySettings.StorePage, Clipboard.Text);
    }

    [Fact]
    public void Redeeming_a_friends_code_grants_the_badge_and_50_sats_and_a_bad_code_shows_the_reason_for_3_seconds()
    {
        using var f = new EconomyFixture(server);
        // The inviter is a second registered player whose returned id serves as the valid code.
        var (_, inviter) = f.OtherPlayer(name: EconomyFixture.UniqueTag("Inv"));
        var c = f.StartEconomy();
        var r = c.GetComponent<ReferralCodeDemo>()!;
        f.Pump(() => r.redeem!.Interactable, "the inventory");
        Assert.True(r.redeemGroup!.GameObject.ActiveSelf);
        Assert.False(r.referredGroup!.GameObject.ActiveSelf);

        // The player's own code is the bad one here, as nobody can refer themselves.
        r.inputReferralCode!.Text = f.PlayerId;
        f.Find<Button>("RedeemReferralCode").Click();
        f.Pump(() => r.errorMsg!.Text.Length > 0, "the refusal");
        // Two runs bracket the 3 seconds: after 2.9 s the message still stands, and 0.2 s later,
        // at 3.1 s, it must be gone.
        f.Host.RunSeconds(2.9);
        Assert.NotEqual("", r.errorMsg!.Text);
        f.Host.RunSeconds(0.2);
        Assert.Equal("", r.errorMsg.Text);

        // The server pays the referral reward once per payment-service account.
        f.SignInToPaymentService(EconomyFixture.UniqueTag("ref"));
        f.Pump(() => ZBDLoginController.instance!.LoggedIn, "the payment sign-in");
        r.inputReferralCode.Text = inviter;
        f.Find<Button>("RedeemReferralCode").Click();
        f.Pump(() => r.redeemedReferralPanel!.ActiveSelf, "the redeem");
        // The panel and the payment are awaited separately, since an open panel does not yet prove
        // that the balance has been read again.
        f.Pump(() => c.Totalsats == 50, "the reward");

        Assert.True(r.wasReferralBageFound);
        // The two groups have swapped from the state checked at the start, so the player is no
        // longer offered a code field.
        Assert.True(r.referredGroup.GameObject.ActiveSelf);
        Assert.False(r.redeemGroup.GameObject.ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(ReferralCodeDemo.ReferralKey));
    }
}
