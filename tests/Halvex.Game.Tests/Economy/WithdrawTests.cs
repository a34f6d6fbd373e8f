/*
 * Checks sats withdrawals from the panel: the daily limit of 200, the cash-out lock, the refusals
 * and the handling of replies. Tests that need real bookings hand the collection's shared server
 * to their fixture, while the amount check and the reply test pass null and set the balances
 * directly. Since the server outlives a single test, payment accounts get unique tags.
 * SignedInWithBalance brings the controller to a known balance and withdrawn total before the
 * button is clicked.
 */
using Halvex.Game.Economy;
using Halvex.Game.Records;
using Halvex.Game.Wallet;
using Halvex.Server.Ledger;

namespace Halvex.Game.Tests.Economy;

[Collection(EconomyCollection.Name)]
public class WithdrawTests(EconomyServer server)
{
    /// <summary>
    /// Returns a controller whose balance and withdrawn total have both arrived, with the withdraw
    /// panel open. The grant covers both figures because the earlier withdrawal takes its part away
    /// again: 500 and 150 means granting 650 and withdrawing 150, which leaves 500.
    /// </summary>
    private static PlayfabGameController SignedInWithBalance(EconomyFixture f, int balance, int withdrawnToday)
    {
        var c = f.StartEconomy();
        f.SignInToPaymentService(EconomyFixture.UniqueTag("w"));
        f.Pump(() => ZBDLoginController.instance!.LoggedIn, "the payment sign-in");
        f.Grant(Currency.Points, balance + withdrawnToday);
        // Books the earlier withdrawal straight in the server's store, past the client, and blocks
        // until it is done. It is skipped for 0, where there is nothing to book.
        if (withdrawnToday > 0)
            f.Server!.Server.Store.Wallet.WithdrawAsync(f.PlayerId, withdrawnToday, 200).GetAwaiter().GetResult();
        // The client does not know of the changes made on the server, so both figures are read
        // again. The replies arrive later, hence the wait for the two values together.
        c.GetPoint();
        c.GetsatRedeemed();
        f.Pump(() => c.Totalsats == balance && c.satsRedeemed == withdrawnToday, "the balances");
        f.Find<Button>("OpenWithdrawPanel").Click();
        f.Host.Step();
        return c;
    }

    [Fact]
    public void Balance_500_with_150_withdrawn_today_asks_for_50_and_ends_with_a_full_bar_at_200_of_200()
    {
        using var f = new EconomyFixture(server);
        var c = SignedInWithBalance(f, 500, 150);
        Assert.Equal("150/200", c.FillText!.Text);
        Assert.Equal(0.75f, c.FillSlider!.Value, 3);

        // The request is the smaller of the balance and what the limit leaves: 200 - 150 = 50,
        // well under 500. The balance then falls to 450, and the bar goes from 150/200 = 0.75 to
        // 1.
        f.Find<Button>("WithdrawAll").Click();
        f.Pump(() => c.Totalsats == 450 && c.satsRedeemed == 200, "the paid withdrawal");

        Assert.Equal(50, c.satoshiToDetuct);
        Assert.Equal("200/200", c.FillText.Text);
        Assert.Equal(1f, c.FillSlider.Value, 3);
        Assert.StartsWith("WITHDRAW SUCCESSFUL! 50 sats", c.ErrorMsg!.Text);
        Assert.True(c.NoticeMsg!.ActiveSelf);
        Assert.Equal("450 sats", f.Find<Label>("RedeemSatsTxt").Text);
    }

    [Fact]
    public void With_the_limit_used_up_the_withdrawal_asks_for_0_and_its_success_starts_the_cash_out_lock()
    {
        using var f = new EconomyFixture(server);
        // With 200 of 200 used, the remaining allowance is 0 although 80 sats are left. The
        // withdrawal is still sent, and its reply is what starts the lock.
        var c = SignedInWithBalance(f, 80, 200);
        Assert.Equal("200/200", c.FillText!.Text);
        c.WithdrawPanel!.SetActive(true);
        f.Host.Step();
        var strip = EconomyFixture.Object("_progressTrack");
        Assert.False(strip.ActiveSelf, "the lock's strip shows while nothing is locked");

        f.Find<Button>("WithdrawAll").Click();
        f.Pump(() => c.ErrorMsg!.Text.StartsWith("Daily withdraw limit", StringComparison.Ordinal), "the zero withdrawal's reply");
        Assert.Equal(0, c.satoshiToDetuct);
        var lockComponent = EconomyFixture.Object("WithdrawPanel").GetComponent<TimeCashOutMnager>()!;
        // The static instance must be the component on this panel, or the waits and checks below
        // would watch a different lock from the one the rest of the game reaches.
        Assert.Same(lockComponent, TimeCashOutMnager.instance);
        f.Pump(() => lockComponent._timerIsReady, "the lock");

        // The lock stores a time of day or duration as text under its own key; just the shape of
        // three two-digit groups is checked.
        Assert.Matches(@"^\d\d:\d\d:\d\d$", PlayerPrefs.GetString(lockComponent.DataName));
        Assert.False(f.Find<Button>("WithdrawAll").Interactable);
        Assert.Equal(80, c.Totalsats);
        f.Host.Step();
        Assert.True(strip.ActiveSelf, "the lock's strip is hidden while the lock holds");
    }

    [Fact]
    public void Without_a_balance_or_without_the_payment_sign_in_nothing_is_withdrawn()
    {
        using var f = new EconomyFixture(server);
        var c = f.StartEconomy();
        // Without the payment sign-in, the click opens the authorisation page instead of
        // withdrawing.
        c.WithdrawAll();
        Assert.Single(f.Opened);
        Assert.Contains("/zbd/v0/oauth2/authorize?redirect_uri=", f.Opened[0]);

        f.SignInToPaymentService(EconomyFixture.UniqueTag("z"));
        f.Pump(() => ZBDLoginController.instance!.LoggedIn);
        // Clears the log so that the last assertion judges the second attempt alone.
        Debug.Clear();
        // Signed in now, but nothing was granted, so the attempt ends at the balance check.
        c.WithdrawAll();
        f.Settle();
        Assert.Equal("NOT ENOUGH BALANCE!", c.ErrorMsg!.Text);
        Assert.True(c.NoticeMsg!.ActiveSelf);
        Assert.DoesNotContain(Debug.Lines, l => l.Contains("withdraw", StringComparison.OrdinalIgnoreCase) && l.StartsWith("type ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("pgu", "SATS", "Invalid Amount")]
    [InlineData("0", "SATS", "Invalid Amount")]
    [InlineData("-5", "SATS", "Invalid Amount")]
    [InlineData("31", "SATS", "Insufficient Balance")]
    [InlineData("3", "DRV", "Insufficient Balance")]
    [InlineData("1.5", "DRV", "Invalid Amount")]
    public void The_wallet_app_amount_check_shows_its_message_for_one_and_a_half_seconds(string amount, string currency, string message)
    {
        using var f = new EconomyFixture(null);
        var c = f.StartEconomy(waitForLogin: false);
        // With 30 sats and 2 drava, 31 SATS and 3 DRV are too much. 1.5 DRV would be covered, so
        // its refusal comes from the fraction and not from the balance.
        c.Totalsats = 30;
        WalletWithdraw.Instance!.dravaAmount = 2f;
        c.withdrawalAmountInput!.Text = amount;
        c.dropDownCurrencyText!.Text = currency;

        c.AmountValidate();
        f.Host.Step();
        Assert.True(c.errorMessage!.GameObject.ActiveSelf);
        Assert.Equal(message, c.errorMessage.Text);
        // The two checks bracket the 1.5 seconds: after 1.3 the message is still up, and after 1.6
        // in total it is gone.
        f.Host.RunSeconds(1.3);
        Assert.True(c.errorMessage.GameObject.ActiveSelf);
        f.Host.RunSeconds(0.3);
        Assert.False(c.errorMessage.GameObject.ActiveSelf);
        Assert.False(EconomyFixture.Object("InstallPanel").ActiveSelf);
    }

    [Fact]
    public void A_getPoints_reply_updates_the_balance_even_when_its_success_flag_is_false()
    {
        using var f = new EconomyFixture(null);
        var c = f.StartEconomy(waitForLogin: false);
        // Hands the reply straight to the handler, without a server. The text 77 becomes the
        // balance although the success flag is false.
        c.Balance.OnReRead(new ResponseData { type = "getPoints", success = false, data = "77" });
        Assert.Equal(77, c.Totalsats);
    }
}
