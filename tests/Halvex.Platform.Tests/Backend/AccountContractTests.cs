/*
 * Checks account info and display names by sending requests from clients to a server that is
 * started with an empty data folder for each test, so a name taken in one test is free in the
 * next. The helpers wrap each callback call in Pump.Run and unwrap the outcome the test expects.
 * Tests set a name through one call and read it back through another, so both the reply and the
 * stored state are covered.
 */
using Halvex.Platform.Backend;

namespace Halvex.Platform.Tests.Backend;

/// <summary>Account info and the title display name through the client.</summary>
public sealed class AccountContractTests : LiveBackend
{
    private DisplayNameResult SetName(BackendClient client, string name) =>
        Pump.Run<DisplayNameResult>((ok, fail) => client.UpdateDisplayName(name, ok, fail)).Ok();

    /// <summary>
    /// Expects the refusal: Failed() unwraps the error, where SetName unwraps the result with Ok().
    /// </summary>
    private BackendError RefuseName(BackendClient client, string name) =>
        Pump.Run<DisplayNameResult>((ok, fail) => client.UpdateDisplayName(name, ok, fail)).Failed();

    private AccountInfo Account(BackendClient client) =>
        Pump.Run<AccountInfo>((ok, fail) => client.GetAccountInfo(ok, fail)).Ok();

    [Fact]
    public void A_new_account_has_no_name_until_one_is_set()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var (player, login) = NewPlayer(device);

        // The device id given at login comes back as CustomId, while the name is null rather than
        // empty.
        var before = Account(player);
        Assert.Equal((login.PlayerId, device, null, false), (before.PlayerId, before.CustomId, before.DisplayName, before.PaymentServiceLinked));

        Assert.Equal("Ann", SetName(player, "Ann").DisplayName);
        Assert.Equal("Ann", Account(player).DisplayName);
        Assert.Equal("Ann", SetName(player, "Ann").DisplayName); // own name again is fine
    }

    [Theory]
    [InlineData("ann")]
    [InlineData("ANN")]
    [InlineData("Ann")]
    public void A_name_taken_in_any_case_is_refused_with_409(string attempt)
    {
        var (first, _) = NewPlayer();
        var (second, _) = NewPlayer();
        SetName(first, "Ann");

        var error = RefuseName(second, attempt);

        Assert.Equal((409, "NameNotAvailable"), (error.HttpStatus, error.ErrorCode));
        // The refused attempt must leave the second account as it was, still without a name.
        Assert.Null(Account(second).DisplayName);
    }

    /// <summary>
    /// Covers empty, blank, 34 characters long, and a name holding a real tab character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a-name-that-is-far-too-long-for-it")]
    [InlineData("tab\there")]
    public void An_unusable_name_is_refused_with_400(string name)
    {
        var (player, _) = NewPlayer();

        var error = RefuseName(player, name);

        Assert.Equal((400, "InvalidDisplayName"), (error.HttpStatus, error.ErrorCode));
    }

    [Theory]
    [InlineData("x'); DROP TABLE a;--")]
    [InlineData("Zoë \"the\" <b>")]
    public void Names_with_quotes_and_markup_are_stored_verbatim(string name)
    {
        var (player, _) = NewPlayer();

        Assert.Equal(name, SetName(player, name).DisplayName);
        // The separate read shows that the name was stored unchanged and not merely echoed in the
        // reply.
        Assert.Equal(name, Account(player).DisplayName);
    }
}
