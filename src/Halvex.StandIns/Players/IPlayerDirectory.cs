using Microsoft.AspNetCore.Http;

namespace Halvex.StandIns.Players;

/// <summary>A player of the game as the game's backend knows it: the account and its linked payment-service gamer tag.</summary>
public sealed record GamePlayer(string PlayerId, string? PaymentGamertag);

/// <summary>
/// Who is calling: the payout endpoint and the realtime database act for the player whose game-backend
/// ticket the request carries ("Authorization: Bearer &lt;ticket&gt;"), and only the game's backend can say whose it is.
/// </summary>
public interface IPlayerDirectory
{
    /// <summary>The caller, or null when the request carries no valid ticket.</summary>
    /// <exception cref="GameServerUnavailableException">the game's backend could not be asked.</exception>
    Task<GamePlayer?> FindAsync(HttpRequest request, CancellationToken ct);

    /// <summary>The loot points the caller's proven runs earned, as the game's backend counts them (a payout may not pass it).</summary>
    /// <exception cref="GameServerUnavailableException">the game's backend could not be asked.</exception>
    Task<long> ProvenLootAsync(HttpRequest request, CancellationToken ct);
}

/// <summary>The game's backend did not answer who a ticket belongs to; the call is refused with 503, never guessed.</summary>
public sealed class GameServerUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
