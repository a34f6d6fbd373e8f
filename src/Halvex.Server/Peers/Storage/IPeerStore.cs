namespace Halvex.Server.Peers.Storage;

/// <summary>
/// The small storage the stand-in outside services keep for themselves (tables prefixed peer_),
/// in the same database the game server uses.
/// </summary>
public interface IPeerStore
{
    /// <summary>Creates or upgrades the peer_ tables. Safe to call from several processes at once.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    // Payout endpoint
    Task<long> AddPayoutRequestAsync(PayoutRequest request, DateTimeOffset at, CancellationToken ct = default);
    Task<PayoutRequest?> FindPendingPayoutAsync(string username, CancellationToken ct = default);

    // Realtime database
    Task PutRecordAsync(string key, string json, DateTimeOffset at, CancellationToken ct = default);
    Task<string?> GetRecordAsync(string key, CancellationToken ct = default);

    // Payment service
    /// <summary>Returns the account with this gamer tag (case-insensitive), creating it with the e-mail when new.</summary>
    Task<PaymentUser> FindOrCreateUserAsync(string gamertag, string email, DateTimeOffset at, CancellationToken ct = default);
    Task AddAuthorizationCodeAsync(AuthorizationCodeRecord code, CancellationToken ct = default);
    /// <summary>
    /// Marks the code used and returns it on its first redemption only. A second redemption returns
    /// <see cref="CodeRedemption.Reused"/> and revokes the access tokens the code was exchanged for.
    /// </summary>
    Task<CodeRedemption> RedeemAuthorizationCodeAsync(string codeHash, CancellationToken ct = default);
    Task AddAccessTokenAsync(AccessTokenRecord token, CancellationToken ct = default);
    Task<PaymentUser?> FindUserByAccessTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default);
}

public sealed record PayoutRequest(string WalletAddress, string Username, long PayoutAmount, long WatchedAds);

public sealed record PaymentUser(string Id, string Gamertag, string Email);

/// <summary>An issued authorisation code; only the hash of the code itself is kept.</summary>
public sealed record AuthorizationCodeRecord(
    string CodeHash, string ClientId, string RedirectUri, string CodeChallenge, string UserId, DateTimeOffset ExpiresAt);

public sealed record AccessTokenRecord(
    string TokenHash, string UserId, string ClientId, string CodeHash, DateTimeOffset ExpiresAt);

public enum CodeRedemptionStatus { Redeemed, Unknown, Reused }

public sealed record CodeRedemption(CodeRedemptionStatus Status, AuthorizationCodeRecord? Code)
{
    public static readonly CodeRedemption Unknown = new(CodeRedemptionStatus.Unknown, null);
    public static readonly CodeRedemption Reused = new(CodeRedemptionStatus.Reused, null);
}
