namespace Halvex.StandIns.Storage;

/// <summary>
/// The small storage the stand-in outside services keep for themselves (tables prefixed peer_),
/// in the same database the game server uses.
/// </summary>
public interface IPeerStore
{
    /// <summary>Creates or upgrades the peer_ tables. Safe to call from several processes at once.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    // Payout endpoint
    /// <summary>Files a request for the player; null (nothing stored) while the player already has one open.</summary>
    Task<long?> AddPayoutRequestAsync(string playerId, PayoutRequest request, DateTimeOffset at, CancellationToken ct = default);
    /// <summary>The player's open request (pending or approved, not yet paid), newest first.</summary>
    Task<PayoutRequest?> FindOpenPayoutAsync(string playerId, CancellationToken ct = default);
    Task<IReadOnlyList<PayoutRequestRow>> ListPayoutRequestsAsync(int max, CancellationToken ct = default);
    /// <summary>The loot points of the player's requests that were not rejected (open or paid).</summary>
    Task<long> RequestedPayoutTotalAsync(string playerId, CancellationToken ct = default);
    /// <summary>Moves a request from one state to the next; false when it is not in <paramref name="from"/> (any more).</summary>
    Task<bool> MovePayoutRequestAsync(long id, string from, string to, DateTimeOffset at, CancellationToken ct = default);

    // Realtime database
    /// <summary>Stores the record unless another player owns the key or the owner's quota is used up.</summary>
    Task<RecordWrite> PutRecordAsync(string ownerPlayerId, string key, string json, int maxRecordsPerOwner, DateTimeOffset at, CancellationToken ct = default);
    /// <summary>The record and its owner, or null when there is none.</summary>
    Task<(string Json, string? Owner)?> GetRecordAsync(string key, CancellationToken ct = default);

    // Payments sent to the service's users
    /// <summary>Records a payment once per reference; a repeated reference returns the first payment.</summary>
    Task<(string UserId, long Amount)> AddPaymentAsync(string reference, string userId, long amount, DateTimeOffset at, CancellationToken ct = default);
    Task<PaymentUser?> FindUserByGamertagAsync(string gamertag, CancellationToken ct = default);

    // Payment service
    /// <summary>
    /// Returns the account with this gamer tag (case-insensitive) with its password hash, creating it with
    /// the e-mail and <paramref name="passwordHash"/> when new (in one statement: the first creator wins).
    /// </summary>
    Task<PaymentUser> FindOrCreateUserAsync(string gamertag, string email, string passwordHash, DateTimeOffset at, CancellationToken ct = default);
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

public sealed record PayoutRequestRow(long Id, string? PlayerId, PayoutRequest Request, string Status, DateTimeOffset Created, DateTimeOffset? Decided);

/// <summary>States of a payout request: an operator approves or rejects it, then marks an approved one paid.</summary>
public static class PayoutRequestStatus
{
    public const string Pending = "pending";
    public const string Approved = "approved";
    public const string Paid = "paid";
    public const string Rejected = "rejected";
}

public enum RecordWrite { Stored, OwnedByAnother, QuotaReached }

/// <summary>An account of the payment service; <see cref="PasswordHash"/> is read only where the sign-in checks it.</summary>
public sealed record PaymentUser(string Id, string Gamertag, string Email, string? PasswordHash = null);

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
