using Halvex.Server.Functions;
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;

namespace Halvex.Server.Tests.Support;

public static class ServerSeeding
{
    /// <summary>An operator grant (no daily cap), as a test's starting balance.</summary>
    public static async Task GrantPointsAsync(this RunningServer server, string playerId, long amount) =>
        Assert.Equal(CreditOutcome.Credited, await server.Store.Wallet.CreditAsync(playerId, Currency.Points, amount, "grant", "test", null));

    /// <summary>A credit through the server's own credit path (as a wheel prize or a visit reward is booked), within <paramref name="dailyCap"/>.</summary>
    public static async Task<bool> CreditAsync(this RunningServer server, string playerId, string currency, long amount, long? dailyCap = long.MaxValue / 4) =>
        await server.Store.Wallet.CreditAsync(playerId, currency, amount, "test", null, dailyCap) == CreditOutcome.Credited;

    /// <summary>
    /// Every value derives from the player id, which needs at least six characters for the slice.
    /// </summary>
    public static Task LinkPaymentAsync(this RunningServer server, string playerId) =>
        server.Store.Accounts.LinkPaymentAccountAsync(playerId, "user-" + playerId, "tag" + playerId[..6], playerId + "@example.com");
}

/// <summary>Wheel tables for tests.</summary>
public static class TestWheel
{
    /// <summary>Every piece pays <paramref name="sats"/> sats, so each claimed spin credits exactly that.</summary>
    public static Halvex.Server.Credits.WheelSettings Paying(long sats) => new()
    {
        Pieces = Enumerable.Range(0, 8).Select(_ => new Halvex.Server.Credits.WheelPieceSetting { Category = "Money", Amount = sats, Chance = 100 }).ToList(),
    };

    /// <summary>Spins and claims that spin: the claim's reply.</summary>
    public static async Task<System.Text.Json.JsonElement> WinOnWheelAsync(this PlayerClient player)
    {
        var spin = await player.CallAsync("spinWheel");
        Assert.True(spin.Success(), spin.Data());
        return await player.CallAsync("claimWheelPrize", new { spinId = spin.GetProperty("data").GetProperty("spinId").GetString() });
    }
}
