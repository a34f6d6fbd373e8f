/*
 * Runs withdrawals through the game's panel, the server's books and a separate wallet process,
 * then compares message and balances. A request is booked on the server first, which takes the
 * amount off the balance; the wallet then opens, and its answer either keeps the booking or
 * returns the amount. The constructor gives every case the same start of 500 points and 5 Drava
 * with the wallet panel open. WalletAnswers must be called before Ask, since it sets the command
 * the flow will launch.
 */
using Halvex.Game.Economy;
using Halvex.Game.Wallet;
using Halvex.Platform.Wallet;
using Halvex.Server.Ledger;

namespace Halvex.Game.Tests.Economy;

/// <summary>
/// The wallet-app withdraw end to end: the game against the real backend and the wallet stand-in
/// program. Each case books exactly what was asked when the request was made, or nothing.
/// </summary>
[Collection(EconomyCollection.Name)]
public sealed class WalletAppBookingTests : IDisposable
{
    private static readonly string StandIn = Path.Combine(AppContext.BaseDirectory, WalletAppSettings.StandInFile);

    private readonly EconomyServer _server;
    private readonly EconomyFixture _f;
    private readonly PlayfabGameController _c;
    /// <summary>
    /// A file whose appearance releases the gated wallet. xUnit creates a new instance per test
    /// case, so the random name keeps cases from opening each other's gate.
    /// </summary>
    private readonly string _gate = Path.Combine(Path.GetTempPath(), "halvex-wallet-gate-" + Guid.NewGuid().ToString("N"));

    public WalletAppBookingTests(EconomyServer server)
    {
        _server = server;
        _f = new EconomyFixture(server);
        _c = _f.StartEconomy();
        server.Server.Store.Accounts.LinkPaymentAccountAsync(_f.PlayerId, "person-" + _f.PlayerId, "tag", "t@example.com").GetAwaiter().GetResult();
        _f.Grant(Currency.Points, 500);
        _f.Grant(Currency.Drava, 5_000);
        _c.GetPoint();
        WalletWithdraw.Instance!.GetDrava();
        // 5,000 units show as 5 tokens. Both balances must be on screen before a test asks for an
        // amount.
        _f.Pump(() => _c.Totalsats == 500 && WalletWithdraw.Instance.dravaAmount == 5f, "the balances");
        EconomyFixture.Object("CryptoWalletPanel").SetActive(true);
        _f.Host.Step();
    }

    public void Dispose()
    {
        // File.Delete does not throw when the file is missing, which is the normal case for tests
        // without a gate.
        File.Delete(_gate);
        _f.Dispose();
    }

    private mithdraw Flow => _c.withdrawalObject!;

    /// <summary>The stand-in answers <paramref name="answer"/> without its window; with <paramref name="gated"/> only once the test opens the gate.</summary>
    private void WalletAnswers(string answer, bool gated = false) =>
        WalletAppSettings.Command = gated
            ? ["/bin/sh", "-c", $"while [ ! -f '{_gate}' ]; do sleep 0.05; done; exec dotnet '{StandIn}' --answer {answer} \"$@\"", "wallet"]
            : ["dotnet", StandIn, "--answer", answer];

    /// <summary>
    /// Fills in the form as a player would and presses the button. The dropdown takes an index, so
    /// the currency must match the option's text exactly.
    /// </summary>
    private void Ask(string amount, string currency = "SATS")
    {
        WithdrawPanelUI.instance!.dropdown!.Value = WithdrawPanelUI.instance.dropdown.Options.IndexOf(currency);
        _c.withdrawalAmountInput!.Text = amount;
        _f.Find<Button>("AmountValidate").Click();
    }

    private List<Halvex.Server.Ledger.LedgerMismatch> LedgerMismatches() => _server.Server.Store.Ledger.CheckAsync().GetAwaiter().GetResult();

    private Halvex.Server.Wallet.Balances Balances() => _server.Server.Store.Wallet.GetBalancesAsync(_f.PlayerId).GetAwaiter().GetResult();

    [Fact]
    public void The_amount_asked_for_is_booked_though_the_field_changed_while_the_wallet_was_open_and_a_second_tap_does_nothing()
    {
        WalletAnswers("approve", gated: true);
        Ask("100");
        _f.Pump(() => Flow.Open is not null, "the booked request");
        // 100 points are already gone while the wallet is still held at the gate: booking comes
        // before the answer.
        Assert.Equal(400, Balances().Points);

        // Changes the field and taps a second time in one go. Neither may alter the open request,
        // so the result stays 400 and not 499 or 399.
        Ask("1");
        _f.Settle();
        File.WriteAllText(_gate, "");
        _f.Pump(() => Flow.MessagePanel!.ActiveSelf && Flow.Open is null, "the wallet's answer");
        _f.Settle();

        Assert.Equal("Transaction Successful", Flow.MessageHeaderText!.Text);
        Assert.Equal((400L, 100L), (Balances().Points, Balances().RedeemedToday));
        Assert.Contains("A wallet withdrawal is open already", Debug.Lines);
        Assert.Empty(LedgerMismatches());
    }

    /// <summary>
    /// The last case is 100 in exponent notation; a parser that accepted it would book an amount
    /// the player did not plainly type.
    /// </summary>
    [Theory]
    [InlineData("0.5")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("1e2")]
    public void A_fractional_or_non_positive_amount_is_refused_before_the_wallet_opens(string amount)
    {
        WalletAnswers("approve");
        Ask(amount);
        _f.Settle();

        Assert.Equal(PlayfabGameController.InvalidAmountText, _c.errorMessage!.Text);
        Assert.Null(Flow.Open);
        Assert.False(Flow.MessagePanel!.ActiveSelf);
        Assert.Equal(500, Balances().Points);
    }

    [Fact]
    public void A_withdrawal_past_the_days_limit_is_refused_by_the_server_and_the_wallet_never_opens()
    {
        WalletAnswers("approve");
        // 250 is well within the balance of 500, so the refusal comes from the daily limit and not
        // from a lack of points.
        Ask("250");
        _f.Pump(() => Flow.MessagePanel!.ActiveSelf, "the refusal");

        Assert.Equal("Transaction Failed", Flow.MessageHeaderText!.Text);
        Assert.Contains("Daily withdraw limit", Flow.MessageBodyText!.Text);
        Assert.Null(Flow.Open);
        Assert.Equal((500L, 0L), (Balances().Points, Balances().RedeemedToday));
    }

    [Fact]
    public void A_withdrawal_declined_in_the_wallet_gives_the_amount_back()
    {
        WalletAnswers("decline");
        Ask("3", "DRV");
        _f.Pump(() => Flow.MessagePanel!.ActiveSelf && Flow.Open is null, "the wallet's answer");
        // The server's balance is polled apart from the message, because the two need not change
        // at the same moment.
        _f.Pump(() => Balances().DravaUnits == 5_000, "the refund");

        Assert.Equal("Transaction Failed", Flow.MessageHeaderText!.Text);
        Assert.Equal("Declined in the wallet.", Flow.MessageBodyText!.Text);
    }

    [Fact]
    public void A_drava_withdrawal_approved_in_the_wallet_books_whole_tokens()
    {
        WalletAnswers("approve");
        Ask("3", "DRV");
        _f.Pump(() => Flow.MessagePanel!.ActiveSelf && Flow.Open is null, "the wallet's answer");
        // 5 tokens less 3 leaves 2 on the panel, and 2,000 units in the server's books.
        _f.Pump(() => WalletWithdraw.Instance!.dravaAmount == 2f, "the re-read balance");

        Assert.Equal(2_000, Balances().DravaUnits);
    }

    [Fact]
    public void The_wallets_own_screen_books_nothing_and_says_so()
    {
        WalletAnswers("approve");
        WithdrawPanelUI.instance!.inputField!.Text = "100";
        // This button opens the wallet without booking a request first, so the approval that comes
        // back matches no open withdrawal.
        _f.Find<Button>("WithdrawBTN").Click();
        Assert.Equal(mithdraw.NothingBookedText, Flow.MessageBodyText!.Text);
        _f.Pump(() => Debug.Lines.Any(l => l.StartsWith("The wallet's answer names no open withdrawal", StringComparison.Ordinal)), "the wallet's answer");
        _f.Settle();

        // Read again after the wallet has answered: the approval must not replace the notice with
        // a success message.
        Assert.Equal(mithdraw.NothingBookedText, Flow.MessageBodyText.Text);
        Assert.Equal((500L, 0L), (Balances().Points, Balances().RedeemedToday));
    }
}
