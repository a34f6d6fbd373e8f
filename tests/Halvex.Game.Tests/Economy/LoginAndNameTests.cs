/*
 * Drives the economy client from its first login through naming, balances, the wallet tutorial and
 * a backend that cannot be reached. Most tests start the client through an EconomyFixture on the
 * shared server, act through buttons or client calls, and pump frames until the awaited state
 * appears. Accounts of earlier tests stay on that server, so names that must be free get a random
 * tail. The tutorial count lives in PlayerPrefs, which is why a test that needs a given count
 * writes it before the start.
 */
using Halvex.Game.Economy;
using Halvex.Platform;

namespace Halvex.Game.Tests.Economy;

[Collection(EconomyCollection.Name)]
public class LoginAndNameTests(EconomyServer server)
{
    [Fact]
    public void A_first_start_creates_the_account_and_asks_for_a_name_and_a_taken_name_is_refused()
    {
        using var f = new EconomyFixture(server);
        // Another account takes "Zed" first. The player below types "zed", so the refusal also
        // shows that names are compared without regard to case.
        f.OtherPlayer(name: "Zed");
        var c = f.StartEconomy();

        Assert.True(c.UserNamePanel!.ActiveSelf);
        Assert.True(c.LoginReply!.NewlyCreated);

        c.UserNameField!.Text = "zed";
        f.Find<Button>("SetName").Click();
        f.Pump(() => c.UserNoticeText!.Text.Length > 0, "the refusal");
        Assert.Equal("*Name is already exist.", c.UserNoticeText!.Text);
        Assert.True(c.UserNamePanel.ActiveSelf);

        // Eight random hex digits make the name free on a server that other tests share.
        c.UserNameField.Text = "Ann" + Guid.NewGuid().ToString("N")[..8];
        f.Find<Button>("SetName").Click();
        f.Pump(() => c.ReferralPanel!.ActiveSelf, "the referral panel");
        Assert.False(c.UserNamePanel.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_name_is_asked_for_again_and_not_called_taken(string typed)
    {
        using var f = new EconomyFixture(server);
        var c = f.StartEconomy();
        Assert.True(c.UserNamePanel!.ActiveSelf);

        // An empty text and one of blanks must both end in the "empty" notice, not in the "already
        // exists" one.
        c.UserNameField!.Text = typed;
        f.Find<Button>("SetName").Click();
        f.Settle(3);
        Assert.Equal(PlayfabGameController.NameEmptyText, c.UserNoticeText!.Text);
        Assert.True(c.UserNamePanel.ActiveSelf);
    }

    [Fact]
    public void The_login_reads_the_balances_and_the_referral_code_and_a_second_menu_keeps_the_first_instance()
    {
        using var f = new EconomyFixture(server);
        var first = f.StartEconomy();
        f.Grant("PT", 120);
        first.GetPoint();
        f.Pump(() => first.Totalsats == 120, "the balance");
        f.Pump(() => first.GetComponent<ReferralCodeDemo>()!.redeemGroup!.GameObject.ActiveSelf, "the referral view");

        Assert.Equal(f.PlayerId, first.GetComponent<ReferralCodeDemo>()!.referralCode);
        Assert.Equal(f.PlayerId, EconomyFixture.Object("myReferralCode").GetComponent<Label>()!.Text);

        // Builds a second menu under a new header. The controller of the first must remain the
        // instance and keep its 120 points, and the balance label must show them without a new
        // grant.
        EconomyMenu.Build(new GameObject("Header").AddComponent<UiRect>().Transform);
        f.Settle(3);
        Assert.Same(first, PlayfabGameController.Instance);
        Assert.Equal(120, PlayfabGameController.Instance!.Totalsats);
        Assert.Equal("120", f.Find<Label>("MenuSatValueTxt").Text);
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 2)]
    [InlineData(2, false, 2)]
    public void The_wallet_tutorial_shows_at_creation_while_it_was_shown_fewer_than_two_times(int shownBefore, bool shows, int countAfter)
    {
        // The count has to be stored before the start, because building the client reads and
        // raises it: 1 becomes 2 and the panel shows, while 2 stays 2 and the panel remains
        // hidden.
        using var f = new EconomyFixture(null);
        PlayerPrefs.SetInt(PlayfabGameController.TutorialCountKey, shownBefore);
        var c = f.StartEconomy(waitForLogin: false);

        Assert.Equal(shows, c.TutorialPanel!.ActiveSelf);
        Assert.Equal(countAfter, PlayerPrefs.GetInt(PlayfabGameController.TutorialCountKey));
    }

    [Fact]
    public void A_named_player_sees_the_tutorial_again_from_the_account_info_and_no_later_start_shows_it()
    {
        using var f = new EconomyFixture(server);
        var c = f.StartEconomy();
        var done = false;
        // Names the player directly through the client, past the name panel. The "Tut" prefix is
        // what the log line is matched on further down.
        f.Client!.UpdateDisplayName("Tut" + Guid.NewGuid().ToString("N")[..8], _ => done = true, null);
        f.Pump(() => done);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayfabGameController.TutorialCountKey));

        // Empties the log so that the name line can only come from the account request that
        // follows.
        Debug.Clear();
        c.GetAccountInfo();
        f.Pump(() => Debug.Lines.Any(l => l.StartsWith("Player display name: Tut", StringComparison.Ordinal)));
        Assert.Equal(2, PlayerPrefs.GetInt(PlayfabGameController.TutorialCountKey));

        // Hides the panel first. With the count at 2, the call must leave it hidden, which would
        // prove nothing if it were still open.
        c.TutorialPanel!.SetActive(false);
        c.ActivateTutorialPanel();
        Assert.False(c.TutorialPanel.ActiveSelf);
    }

    [Fact]
    public void An_unreachable_backend_shows_the_offline_mark_retries_with_back_off_and_comes_online_when_it_answers()
    {
        using var f = new EconomyFixture(server);
        // A port nobody listens on: every login fails at once.
        using var dead = new Halvex.Platform.Backend.BackendClient(
            new Halvex.Platform.Backend.BackendSettings { BaseAddress = new Uri("http://127.0.0.1:9/") }, f.Host.World.MainThread);
        // Put in place before the start, so that the very first login already goes to the dead
        // port.
        PlatformServices.Backend = dead;
        var c = f.StartEconomy(waitForLogin: false);
        var header = f.Header!;
        c.LoginRetrySeconds = 0.5f;

        f.Pump(() => PlayfabGameController.IsOffline, "the offline state");
        f.Host.Step();
        Assert.True(header.OfflineMark!.ActiveSelf);
        Assert.Equal(fetchBalance.OfflineText, header.OfflineMark.GetComponentInChildren<Label>()!.Text);
        Assert.False(c.loding_canva!.ActiveSelf);
        // Two failure lines mean the first attempt and at least one retry.
        f.Pump(() => Debug.Lines.Count(l => l.StartsWith("Warning: Login failed", StringComparison.Ordinal)) >= 2, "a retry");

        // Only the service is swapped and no login is called here, so coming online depends on the
        // client's own retry picking up the new backend.
        PlatformServices.Backend = f.Client;
        f.Pump(() => c.LoggedIn, "the login once the server answers " + f.Host.World.CoroutineCount + " " + f.Host.World.Clock.RealTime);
        f.Host.Step();
        Assert.False(PlayfabGameController.IsOffline);
        Assert.False(header.OfflineMark.ActiveSelf);
    }
}
