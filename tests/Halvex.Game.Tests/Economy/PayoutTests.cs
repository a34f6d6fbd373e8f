/*
 * Exercises the payout panel: the balance line and bar, the refusals before anything is sent, and
 * the answers to a request or status query. A test sets the static MenuManager.CurrentTotalLoot
 * and then calls SetupPayoutPanel, since the panel takes its balance from there. Whether the
 * server was reached is read from the log, where its answers appear as lines starting with "SQL:
 * [". The name and the amount paid out are kept in the shared CloudKeyValueStore between visits.
 */
using Halvex.Game.Menu;
using Halvex.Game.Wallet;
using Halvex.Platform.CloudSave;
using Halvex.Platform.GameServices;

namespace Halvex.Game.Tests.Economy;

[Collection(EconomyCollection.Name)]
public sealed class PayoutTests(EconomyServer server) : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own fixture and
    /// Dispose ends it.
    /// </summary>
    private readonly EconomyFixture _f = new(server);

    public void Dispose()
    {
        _f.Dispose();
    }

    private payout Panel()
    {
        _f.StartEconomy();
        return EconomyFixture.Object("PayoutPanel").GetComponent<payout>()!;
    }

    /// <summary>
    /// The bar is loot / 100000, capped at 1, and the button opens at exactly 100000. The BTC
    /// figure is loot / 10,000,000,000 rounded to eight decimals: 123456 gives 0.0000123456, shown
    /// as 0.00001235, and 99999 already rounds up to 0.00001000.
    /// </summary>
    [Theory]
    [InlineData(99999, false, 0.99999f, "Your balance in BTC:   0.00001000")]
    [InlineData(100000, true, 1f, "Your balance in BTC:   0.00001000")]
    [InlineData(123456, true, 1f, "Your balance in BTC:   0.00001235")]
    public void The_balance_line_and_the_bar_show_the_way_to_the_minimum(int loot, bool usable, float fill, string line)
    {
        var p = Panel();
        MenuManager.CurrentTotalLoot = loot;
        p.SetupPayoutPanel();

        Assert.Equal(line, p.YourBalanceText!.Text);
        Assert.Equal(usable, p.WithdrawButton!.Interactable);
        Assert.Equal(fill, p.WithdrawFillImage!.FillAmount, 5);
    }

    /// <summary>
    /// One case per refusal: text that is no number, an amount one below the minimum although the
    /// balance of 200000 covers it, and an address with a forbidden "^".
    /// </summary>
    [Theory]
    [InlineData("pgu", "bc1qaddress", "nicht genug Powshi")]
    [InlineData("99999", "bc1qaddress", "nicht genug Powshi")]
    [InlineData("150000", "bc1q^address", " ^   vorbidden")]
    public void Refused_requests_send_nothing(string amount, string address, string line)
    {
        var p = Panel();
        MenuManager.CurrentTotalLoot = 200000;
        p.SetupPayoutPanel();
        p.AmountInput!.Text = amount;
        p.BtcAddressInput!.Text = address;

        p.ClickWithdraw();
        _f.Settle();

        Assert.Contains(line, Debug.Lines);
        Assert.True(p.WithdrawButton!.Interactable);
        Assert.DoesNotContain(Debug.Lines, l => l.StartsWith("SQL: [", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_above_the_balance_is_sent_and_its_pending_answer_fills_and_locks_the_panel_on_the_next_visit()
    {
        var p = Panel();
        _f.ProveRun(_f.Client!, 1, loot: 250_000); // the endpoint pays only loot that proven runs earned
        var alias = EconomyFixture.UniqueTag("Pay");
        var signed = false;
        // The sign-in must be complete before the panel is set up, because its alias is the name
        // the request is stored under.
        GameServicesAccount.Shared.SignIn(_ => signed = true, alias);
        _f.Pump(() => signed && GameServicesAccount.Shared.IsSignedIn, "the game-services sign-in");
        // The panel's balance is deliberately smaller than the 250000 asked for: the panel lets
        // the request through, and the proven loot on the server covers it.
        MenuManager.CurrentTotalLoot = 200000;
        p.SetupPayoutPanel();
        p.AmountInput!.Text = "250000";
        p.BtcAddressInput!.Text = "bc1qpending";

        p.ClickWithdraw();
        _f.Pump(() => Debug.Contains("Antrag erstellt."), "the created request");
        Assert.Equal(250000, CloudKeyValueStore.Shared.GetInt(payout.PaidOutKey));
        Assert.Equal(alias, CloudKeyValueStore.Shared.GetString(payout.UserNameKey));
        Assert.False(p.WithdrawButton!.Interactable);

        MenuManager.CurrentTotalLoot = 600000;
        p.SetupPayoutPanel();
        // The field is empty right after the setup, so the 250000 that appears later comes from
        // the status answer and is not left over from typing.
        Assert.Equal("", p.AmountInput.Text);
        _f.Pump(() => p.AmountInput.Text == "250000", "the pending request");

        Assert.Equal("bc1qpending", p.BtcAddressInput.Text);
        Assert.False(p.BtcAddressInput.Interactable);
        Assert.False(p.AmountInput.Interactable);
        Assert.False(p.WithdrawButton.Interactable);
        Assert.Equal(alias, CloudKeyValueStore.Shared.GetString(payout.UserNameKey));
        // The amount already requested is taken off the loot: 600000 - 250000 = 350000.
        Assert.Equal(350000, p.Balance);
    }

    [Fact]
    public void No_pending_request_unlocks_the_controls_even_below_the_minimum_and_a_click_then_does_nothing()
    {
        var p = Panel();
        // A stored name without any request makes the panel ask for the status and get the "none"
        // answer.
        CloudKeyValueStore.Shared.SetString(payout.UserNameKey, EconomyFixture.UniqueTag("Nobody"));
        MenuManager.CurrentTotalLoot = 500;
        p.SetupPayoutPanel();
        Assert.False(p.WithdrawButton!.Interactable);

        _f.Pump(() => Debug.Contains("SQL: [keinantragvorhanden]"), "the status answer");
        // The answer unlocks the button although 500 is far below the minimum of 100000.
        Assert.True(p.WithdrawButton.Interactable);
        Assert.True(p.AmountInput!.Interactable);
        p.ClickWithdraw();
        _f.Settle();
        // Not even the refusal line is logged, so the click ends before the amount check reports
        // anything.
        Assert.DoesNotContain("nicht genug Powshi", Debug.Lines);
    }

    [Fact]
    public void Without_a_signed_in_player_nothing_is_sent_and_the_controls_stay_locked()
    {
        var p = Panel();
        MenuManager.CurrentTotalLoot = 200000;
        p.SetupPayoutPanel();
        p.AmountInput!.Text = "150000";
        p.BtcAddressInput!.Text = "bc1q";

        p.ClickWithdraw();
        _f.Settle();

        // Amount and address would pass, so the placeholder name is what holds the request back.
        Assert.Equal("NoNameNoId", p.username);
        Assert.False(p.WithdrawButton!.Interactable);
        Assert.False(p.BtcAddressInput.Interactable);
        Assert.DoesNotContain(Debug.Lines, l => l.StartsWith("SQL: [", StringComparison.Ordinal));
    }
}
