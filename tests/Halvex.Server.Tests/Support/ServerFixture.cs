/*
 * Prepares a player through the running server's store instead of over HTTP, and fails the test at
 * once if the starting grant is not credited.
 */
using Halvex.Server.Functions;
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;

namespace Halvex.Server.Tests.Support;

public static class ServerSeeding
{
    /// <summary>An operator grant (no daily cap), as a test's starting balance.</summary>
    public static async Task GrantPointsAsync(this RunningServer server, string playerId, long amount) =>
        Assert.Equal(CreditOutcome.Credited, await server.Store.Wallet.CreditAsync(playerId, Currency.Points, amount, "grant", "test", null));

    /// <summary>
    /// Every value derives from the player id, which needs at least six characters for the slice.
    /// </summary>
    public static Task LinkPaymentAsync(this RunningServer server, string playerId) =>
        server.Store.Accounts.LinkPaymentAccountAsync(playerId, "user-" + playerId, "tag" + playerId[..6], playerId + "@example.com");
}
