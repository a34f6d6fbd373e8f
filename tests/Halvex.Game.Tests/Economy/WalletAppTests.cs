/*
 * Drives withdrawals through the external wallet app against a fake backend, from the form to the
 * answer that comes back. xUnit builds a new instance per test, so the constructor's fixture,
 * backend and logged-in controller are not shared between tests. A test typically sets fields on
 * the controller or calls the flow object, lets the host run, and then reads the panels, the debug
 * log and the requests the backend recorded. Checks that nothing was booked look for the absence
 * of requests, so they depend on pending work having had time to run.
 */
using Halvex.Game.Economy;
using Halvex.Game.Tests.Completion;
using Halvex.Game.Wallet;
using Halvex.Platform.Wallet;

namespace Halvex.Game.Tests.Economy;

public sealed class WalletAppTests : IDisposable
{
    private readonly EconomyFixture _f = new(null);
    private readonly FakeBackend _backend;
    private readonly PlayfabGameController _c;

    public WalletAppTests()
    {
        _backend = new FakeBackend(_f.Host.World);
        // The backend is installed on the host before the economy starts, so the controller's
        // login finds it in place. The start call does not wait for the login; the pump below
        // does.
        _backend.LogInAndInstall(_f.Host);
        _c = _f.StartEconomy(waitForLogin: false);
        _f.Pump(() => _c.LoggedIn, "the login");
    }

    public void Dispose()
    {
        // Disposed in reverse order of creation, because the backend was built on the fixture's
        // world.
        _backend.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Looked up again on each use, so a test sees whatever flow object the controller holds at
    /// that moment.
    /// </summary>
    private mithdraw Flow => _c.withdrawalObject!;

    private void Pick(string currency) =>
        WithdrawPanelUI.instance!.dropdown!.Value = WithdrawPanelUI.instance.dropdown.Options.IndexOf(currency);

    /// <summary>
    /// Steps the host once after activating the panel, so the form gets a frame to react before a
    /// test uses it.
    /// </summary>
    private void OpenForm()
    {
        EconomyFixture.Object("CryptoWalletPanel").SetActive(true);
        _f.Host.Step();
    }

    [Fact]
    public void A_drava_balance_read_answered_after_a_newer_one_does_not_show_over_it()
    {
        // The panel's start read and a read after a credit: replies can come back in either order.
        var wallet = WalletWithdraw.Instance!;
        // The two reads are numbered in the order they are asked for. The newer one is answered
        // first with 5, so the late answer of 0 to the older one is refused and the shown amount
        // stays 5.
        var older = wallet.NextDravaRead();
        var newer = wallet.NextDravaRead();

        Assert.True(wallet.TakeDravaRead(newer, 5f));
        Assert.False(wallet.TakeDravaRead(older, 0f));
        Assert.Equal(5f, wallet.dravaAmount);
    }

    [Fact]
    public void Without_the_wallet_app_the_install_panel_replaces_the_form_and_no_launcher_runs()
    {
        WalletAppSettings.Command = null;
        OpenForm();
        // An amount of 5 against a balance of 10 gets past the balance check, so the panel swap
        // asserted below comes from the missing app and not from a refused amount.
        _c.withdrawalAmountInput!.Text = "5";
        _c.Totalsats = 10;

        _c.AmountValidate();
        _f.Settle();

        Assert.True(EconomyFixture.Object("InstallPanel").ActiveSelf);
        Assert.False(EconomyFixture.Object("CryptoWalletPanel").ActiveSelf);
        Assert.DoesNotContain(Debug.Lines, l => l.StartsWith("Transaction", StringComparison.Ordinal));
        Assert.Contains("NameNotFoundException: com.tallowpeak.dadedodurir.wallet", Debug.Lines);
    }

    [Fact]
    public void A_failed_or_fractional_withdrawal_books_nothing()
    {
        OpenForm();
        // The reason passed in is shown unchanged in the body, under a fixed header.
        Flow.TransactionFailed("Declined by the player");
        Assert.Equal("Transaction Failed", Flow.MessageHeaderText!.Text);
        Assert.Equal("Declined by the player", Flow.MessageBodyText!.Text);

        _c.withdrawalAmountInput!.Text = "2.5";
        _c.Totalsats = 10;
        _c.AmountValidate();
        // The success arrives although the fractional amount led to no withdrawal request.
        // Settling first gives a wrongly queued request time to reach the backend before the lists
        // are checked for emptiness.
        Flow.TransactionSuccessful("tx-1");
        _f.Settle();
        Assert.Empty(_backend.Sent("client/functions/requestWalletWithdrawal"));
        Assert.Empty(_backend.Sent("client/functions/settleWalletWithdrawal"));
        Assert.Empty(_backend.Sent("client/functions/subtractPoint"));
        Assert.Empty(_backend.Sent("client/functions/addDrava"));
    }

    [Fact]
    public void A_drava_withdrawal_sends_the_absolute_amount_and_no_e_mail()
    {
        // The negative amount goes out as 3.5, and the e-mail passed as the first argument must
        // not appear in the body at all.
        WalletWithdraw.Instance!.WithdrawDrava("a@b.c", "0xabc", -3.5f);
        _f.Pump(() => _backend.Sent("client/functions/withdrawDrava").Length == 1);

        var body = _backend.Sent("client/functions/withdrawDrava").Single().Body;
        Assert.Equal(3.5, body.GetProperty("amountInDrava").GetDouble(), 3);
        Assert.Equal("DRAVA", body.GetProperty("symbol").GetString());
        Assert.Equal("ethereum", body.GetProperty("market").GetString());
        Assert.Equal("0xabc", body.GetProperty("address").GetString());
        Assert.False(body.TryGetProperty("email", out _));
    }

    /// <summary>
    /// The amount is joined in as text, so 12.5 keeps its form. The client id is the same in both
    /// rows because it is not one of the method's two arguments.
    /// </summary>
    [Theory]
    [InlineData("100", "DRV", "android-app://com.tallowpeak.dadedodurir/withdraw?amount=100&symbol=DRV&clientId=pgu")]
    [InlineData("12.5", "SATS", "android-app://com.tallowpeak.dadedodurir/withdraw?amount=12.5&symbol=SATS&clientId=pgu")]
    public void The_intent_address_joins_amount_symbol_and_client(string amount, string symbol, string address) =>
        Assert.Equal(address, Withdraw.IntentAddress(amount, symbol));

    [Theory]
    [InlineData("12.5", "SATS", "Error: Input is a decimal: 12.5")]
    [InlineData("12", "SATS", "Input is an integer: 12")]
    [InlineData("x", "SATS", "Error: Invalid input")]
    public void The_input_check_only_logs(string text, string symbol, string line)
    {
        // The symbol comes first here and the text second, the reverse of the theory's parameters.
        // The outcome is read from the log: 12.5 counts as a decimal, 12 as an integer and x as
        // neither.
        Withdraw.InputFieldValueChanged(symbol, text);
        Assert.Contains(line, Debug.Lines);
    }

    [Fact]
    public void The_wallet_app_answers_by_object_and_method_name_on_the_main_thread_and_an_answer_naming_no_request_books_nothing()
    {
        // A tiny program in the wallet app's place that approves at once, without naming any request.
        WalletAppSettings.Command = ["/bin/sh", "-c", "echo 'TransactionSuccessful tx-from-wallet'", "wallet"];
        OpenForm();
        Pick("DRV");

        Flow.LaunchWalletApp("3", "DRV", "pgu");
        // The answer comes from a separate process, so the test has to keep the host running until
        // the message panel opens.
        _f.Pump(() => Flow.MessagePanel!.ActiveSelf, "the wallet app's answer");

        // The header still reports the app's success; the body is what tells the player that
        // nothing was booked.
        Assert.Equal("Transaction Successful", Flow.MessageHeaderText!.Text);
        Assert.Equal(mithdraw.NothingBookedText, Flow.MessageBodyText!.Text);
        Assert.Empty(_backend.Sent("client/functions/settleWalletWithdrawal"));
        Assert.Empty(_backend.Sent("client/functions/addDrava"));
    }

    [Fact]
    public void A_wallet_app_that_closes_without_an_answer_reports_a_failure()
    {
        // The script ends with exit code 0 but prints nothing. A clean exit without an answer line
        // still has to count as a failure.
        WalletAppSettings.Command = ["/bin/sh", "-c", "exit 0", "wallet"];
        OpenForm();

        Flow.LaunchWalletApp("3", "SATS", "pgu");
        _f.Pump(() => Flow.MessagePanel!.ActiveSelf, "the failure");

        Assert.Equal("Transaction Failed", Flow.MessageHeaderText!.Text);
        Assert.Equal("The wallet app closed without an answer.", Flow.MessageBodyText!.Text);
    }
}
