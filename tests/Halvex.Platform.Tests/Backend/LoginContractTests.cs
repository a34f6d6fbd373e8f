/*
 * Checks how a device id turns into an account and a session ticket, and what happens to calls
 * without one. The base class starts a fresh server for each test, so an account exists only if
 * the test created it. Logins that must succeed go through the Login helper, which also remembers
 * the ticket; those that must fail call the client directly, because the helper throws on an
 * error. Failure maps a short call name to a real client call and returns its status and code,
 * which lets one theory cover many calls.
 */
using Halvex.Platform.Backend;

namespace Halvex.Platform.Tests.Backend;

/// <summary>Login and the session ticket, client against the real server.</summary>
public sealed class LoginContractTests : LiveBackend
{
    [Fact]
    public void First_login_creates_the_account_and_a_later_one_finds_it()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var first = NewClient();
        var created = Login(first, device);

        Assert.True(created.NewlyCreated);
        Assert.False(string.IsNullOrEmpty(created.PlayerId));
        Assert.Equal(0, created.Currency(VirtualCurrencies.Points));
        Assert.Equal(0, created.Currency(VirtualCurrencies.SatsRedeemed));
        // The raw keys are checked as well, so a new account must list both currencies even though
        // their balances are zero.
        Assert.True(created.VirtualCurrency.ContainsKey("PT") && created.VirtualCurrency.ContainsKey("SR"));
        Assert.Equal(created.SessionTicket, first.SessionTicket);
        Assert.Equal(created.PlayerId, first.PlayerId);

        var again = NewClient();
        // Creation is switched off, so this login can only succeed by finding the account that the
        // first client made.
        var existing = Login(again, device, createAccount: false);

        Assert.False(existing.NewlyCreated);
        Assert.Equal(created.PlayerId, existing.PlayerId);
        // A third login with its own random device id must get another player, which rules out one
        // id being handed to everybody.
        Assert.NotEqual(created.PlayerId, NewPlayer().Login.PlayerId);
    }

    [Fact]
    public void Login_reply_carries_the_balance_the_functions_changed()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var (client, _) = NewPlayer(device);
        Assert.True(Reply(client, "addPoint", FunctionContractTests.Visit).Success);

        // The login uses a new client, so the 10 points from the visit must come from the server
        // and not from anything the first client holds.
        var relogin = Login(NewClient(), device);

        Assert.Equal(10, relogin.Currency(VirtualCurrencies.Points));
    }

    [Fact]
    public void Login_without_account_creation_for_an_unknown_device_fails()
    {
        var client = NewClient();

        // The random suffix makes the device unknown, and the false argument forbids creating an
        // account, so 404 is the only acceptable end.
        var error = Pump.Run<LoginResult>((ok, fail) => client.LoginWithCustomId("never-seen-" + Guid.NewGuid(), false, ok, fail)).Failed();

        Assert.Equal((404, "AccountNotFound"), (error.HttpStatus, error.ErrorCode));
        Assert.False(client.IsLoggedIn);
    }

    [Theory]
    [InlineData("")]
    [InlineData("x101")]
    public void Login_with_an_unusable_device_id_is_refused(string customId)
    {
        // "x101" is a marker that stands for 101 letters, since the attribute takes only
        // constants. The empty string goes through as it is.
        if (customId == "x101") customId = new string('x', 101);
        var client = NewClient();

        var error = Pump.Run<LoginResult>((ok, fail) => client.LoginWithCustomId(customId, true, ok, fail)).Failed();

        Assert.Equal(400, error.HttpStatus);
        Assert.False(client.IsLoggedIn);
    }

    /// <summary>
    /// Each name must have an arm in the switch of Failure. A name added here without one ends in
    /// ArgumentOutOfRangeException and not in a check of the server.
    /// </summary>
    public static TheoryData<string> CallsNeedingATicket => new()
    {
        "account", "displayName", "function", "statistics", "updateStatistics", "definitions",
        "leaderboard", "aroundPlayer", "inventory", "cloudSave", "updateCloudSave",
    };

    [Theory]
    [MemberData(nameof(CallsNeedingATicket))]
    public void Every_call_without_a_ticket_is_a_401_error_callback(string call)
    {
        var client = NewClient();

        Assert.Equal((401, "NotAuthenticated"), Failure(client, call));
    }

    [Fact]
    public void A_forgotten_ticket_is_refused_and_a_new_login_restores_access()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var (client, _) = NewPlayer(device);
        // Only the client's side is logged out; the account stays on the server, so the later
        // login with the same device finds the same player.
        client.Logout();

        Assert.Equal((401, "NotAuthenticated"), Failure(client, "account"));

        Login(client, device);
        // The account is fetched with the new ticket, so this proves that calls are accepted again
        // and that they reach the right player.
        Assert.Equal(client.PlayerId, Pump.Run<AccountInfo>((ok, fail) => client.GetAccountInfo(ok, fail)).Ok().PlayerId);
    }

    /// <summary>
    /// The arguments are ones that a logged-in player could send, such as a known statistic with
    /// the value 5, so a refusal points to the missing ticket and not to bad input. Failed throws
    /// if a call succeeds, so a call that works without a ticket fails the test before any code is
    /// compared.
    /// </summary>
    private (int, string) Failure(BackendClient client, string call)
    {
        var error = call switch
        {
            "account" => Pump.Run<AccountInfo>((ok, fail) => client.GetAccountInfo(ok, fail)).Failed(),
            "displayName" => Pump.Run<DisplayNameResult>((ok, fail) => client.UpdateDisplayName("Ann", ok, fail)).Failed(),
            "function" => Call(client, "getPoints").Failed(),
            "statistics" => Pump.Run<StatisticsResult>((ok, fail) => client.GetPlayerStatistics(ok, fail)).Failed(),
            "updateStatistics" => Pump.Run<StatisticsResult>((ok, fail) => client.UpdatePlayerStatistic(StatisticNames.Weekly, 5, ok, fail)).Failed(),
            "definitions" => Pump.Run<StatisticDefinitionsResult>((ok, fail) => client.GetStatisticDefinitions(ok, fail)).Failed(),
            "leaderboard" => Pump.Run<LeaderboardResult>((ok, fail) => client.GetLeaderboard(StatisticNames.Weekly, 0, 50, ok, fail)).Failed(),
            "aroundPlayer" => Pump.Run<LeaderboardResult>((ok, fail) => client.GetLeaderboardAroundPlayer(StatisticNames.Weekly, 1, ok, fail)).Failed(),
            "inventory" => Pump.Run<InventoryResult>((ok, fail) => client.GetUserInventory(ok, fail)).Failed(),
            "cloudSave" => Pump.Run<CloudSaveData>((ok, fail) => client.GetCloudSave(ok, fail)).Failed(),
            "updateCloudSave" => Pump.Run<CloudSaveData>((ok, fail) =>
                client.UpdateCloudSave(new Dictionary<string, string> { ["k"] = "v" }, null, ok, fail)).Failed(),
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };
        return (error.HttpStatus, error.ErrorCode);
    }
}
