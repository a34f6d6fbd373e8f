/*
 * Checks what the game gets back when it calls server functions by name, against a live server
 * that the base class starts for each test. Reply sends the call, pumps the main-thread queue
 * until the callback comes, and insists on the common type, success and data shape; Call stops
 * earlier, for results that have another shape or are errors. Refusals therefore come in three
 * forms: a well-formed reply with success false, a result carrying error details, and an HTTP
 * error callback. After a refusal that could touch points, the tests usually read the balance
 * again to show that it did not move.
 */
using System.Text.Json;
using Halvex.Platform.Backend;

namespace Halvex.Platform.Tests.Backend;

/// <summary>Server functions called through the client: replies parsed the way the game reads them.</summary>
public sealed class FunctionContractTests : LiveBackend
{
    [Fact]
    public void Credits_and_debits_show_in_the_balance_the_game_reads()
    {
        var (player, _) = NewPlayer();

        var start = Reply(player, "getPoints", recordEvent: true);
        Assert.Equal(("getPoints", true, "0"), (start.Type, start.Success, start.DataText));

        Assert.True(Reply(player, "addPoint", Visit).Success);
        Assert.True(Reply(player, "subtractPoint", new { amount = 2 }).Success);
        // The visit credited 10 and the first debit took 2, so 8 are left. A debit of 10 exceeds
        // that and must be refused without changing the 8 read next.
        var tooMuch = Reply(player, "subtractPoint", new { amount = 10 });
        Assert.Equal((false, "NOT ENOUGH BALANCE!"), (tooMuch.Success, tooMuch.DataText));

        var balance = Reply(player, "getPoints");
        Assert.Equal("8", balance.DataText);
        Assert.Equal(8, balance.DataNumber);
        // Spending points inside the game leaves the redeemed total at zero.
        Assert.Equal("0", Reply(player, "getsatRedeemed", recordEvent: true).DataText);
    }

    /// <summary>A credit with a cause the server checks: the first visit of one of the game's rewarding links (10 sats).</summary>
    internal static readonly object Visit = new { cause = "visit", url = "https://halvex.example/" };

    /// <summary>
    /// These are raw JSON fragments spliced into the argument, not C# values: "\"abc\"" becomes
    /// {"amount":"abc"}, and "null" becomes a JSON null. That lets wrong types reach the server as
    /// well as numbers that are negative, zero, huge or fractional.
    /// </summary>
    public static TheoryData<string> RefusedAmounts => new() { "-5", "0", "1e12", "\"abc\"", "null", "2.5" };

    [Theory]
    [MemberData(nameof(RefusedAmounts))]
    public void A_refused_amount_is_a_readable_failure_reply_and_changes_nothing(string amountJson)
    {
        var (player, _) = NewPlayer();
        var argument = JsonDocument.Parse("{\"amount\":" + amountJson + "}").RootElement;

        // Reply only returns when the success callback came, so this also proves that a refused
        // amount is an ordinary answer and not an HTTP error.
        var refused = Reply(player, "addPoint", argument);

        Assert.False(refused.Success);
        Assert.False(string.IsNullOrWhiteSpace(refused.DataText));
        Assert.Equal("0", Reply(player, "getPoints").DataText);
    }

    [Fact]
    public void Drava_balance_is_a_number_and_day_check_answers_its_own_type()
    {
        var (player, _) = NewPlayer();

        var drava = Reply(player, "getDrava");
        // The kind is checked on the raw JSON because a numeric string could also be read as a
        // number.
        Assert.Equal(JsonValueKind.Number, drava.Data.ValueKind);
        Assert.Equal(0.0, drava.DataNumber);

        Assert.Equal("hasDayPassed", Reply(player, "hasDayPassed").Type);
        Assert.True(Reply(player, "createUser").Success);
        Assert.False(Reply(player, "isEnrolledInTournament", recordEvent: true).Success);
    }

    [Fact]
    public void Withdraw_before_the_payment_service_login_asks_for_it()
    {
        var (player, _) = NewPlayer();
        // The credit of 10 covers the withdrawal, so the refusal can only be about the missing
        // login and not about the balance.
        Reply(player, "addPoint", Visit);

        var withdraw = Reply(player, "withdraw", new { amount = 10 });

        Assert.Equal((false, "please login with ZEBEDEE"), (withdraw.Success, withdraw.DataText));
        Assert.Equal("10", Reply(player, "getPoints").DataText);
    }

    [Fact]
    public void An_unknown_function_is_a_404_error_callback()
    {
        var (player, _) = NewPlayer();

        // Failed throws if a result arrives, so an unknown name must end in the error callback,
        // unlike a refused amount.
        var error = Call(player, "mintMoney", new { amount = 1_000_000 }).Failed();

        Assert.Equal((404, "UnknownFunction"), (error.HttpStatus, error.ErrorCode));
    }

    [Fact]
    public void Referral_grants_the_badge_once_and_refuses_own_and_unknown_codes()
    {
        var (inviter, inviterLogin) = NewPlayer();
        var (invited, invitedLogin) = NewPlayer();

        // The refused codes still arrive through the success callback, with the reason in
        // ErrorDetails. They are tried before the valid code, which shows that a refused attempt
        // does not use up the player's one redemption.
        var own = Call(invited, "RedeemReferral", new { referralCode = invitedLogin.PlayerId }, recordEvent: true).Ok();
        Assert.False(string.IsNullOrWhiteSpace(own.ErrorDetails));
        var unknown = Call(invited, "RedeemReferral", new { referralCode = "NO-SUCH-PLAYER" }, recordEvent: true).Ok();
        Assert.False(string.IsNullOrWhiteSpace(unknown.ErrorDetails));

        var granted = Call(invited, "RedeemReferral", new { referralCode = inviterLogin.PlayerId }, recordEvent: true).Ok();
        Assert.Null(granted.ErrorDetails);
        Assert.True(granted.TryGetGrantedItems(out var items), granted.ResultJson);
        Assert.Contains(items, i => i.ItemId == "referralBadge" && !string.IsNullOrEmpty(i.DisplayName));
        Assert.Equal("50", Reply(invited, "getPoints").DataText);

        var inventory = Pump.Run<InventoryResult>((ok, fail) => invited.GetUserInventory(ok, fail)).Ok();
        Assert.Single(inventory.Items, i => i.ItemId == "referralBadge");
        // The inviter's inventory stays empty: the badge goes to the player who redeems the code.
        Assert.Empty(Pump.Run<InventoryResult>((ok, fail) => inviter.GetUserInventory(ok, fail)).Ok().Items);

        // The repeat uses the same valid code, so only the earlier redemption can cause the
        // refusal, and the balance must stay at 50 and not reach 100.
        var twice = Call(invited, "RedeemReferral", new { referralCode = inviterLogin.PlayerId }).Ok();
        Assert.False(string.IsNullOrWhiteSpace(twice.ErrorDetails));
        Assert.Equal("50", Reply(invited, "getPoints").DataText);
    }

    [Fact]
    public void High_score_lands_in_all_three_statistics()
    {
        var (player, _) = NewPlayer();

        Assert.True(Reply(player, "UpdateHighScore", new { amount = 120 }).Success);
        var bare = Pump.Run<StatisticsResult>((ok, fail) => player.GetPlayerStatistics(ok, fail)).Ok();
        Assert.All(bare.Statistics, s => Assert.Equal(0, s.Value)); // a claim until its run is proven
        ProveRun(player, 120);

        var statistics = Pump.Run<StatisticsResult>((ok, fail) => player.GetPlayerStatistics(ok, fail)).Ok();
        // Assert.Single returns the one matching row, so a missing or duplicated statistic fails
        // here before its value is compared.
        foreach (var name in new[] { StatisticNames.Daily, StatisticNames.Weekly, StatisticNames.Monthly })
            Assert.Equal(120, Assert.Single(statistics.Statistics, s => s.StatisticName == name).Value);
    }
}
