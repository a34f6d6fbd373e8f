using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Halvex.StandIns.Players;

/// <summary>The game's backend the stand-ins ask about tickets; known once that server is up.</summary>
public sealed class GameServerAddress
{
    public Uri? BaseAddress { get; set; }
}

/// <summary>
/// Asks the game's backend (GET client/account, GET client/runs/loot, with the caller's own Authorization
/// header) whose ticket a request carries and what that player's proven runs earned, as an outside service
/// that holds no game data would.
/// </summary>
public sealed class GameServerPlayerDirectory(HttpClient http, GameServerAddress server) : IPlayerDirectory
{
    public async Task<GamePlayer?> FindAsync(HttpRequest request, CancellationToken ct)
    {
        if (await AskAsync(request, "client/account", ct) is not { } root) return null;
        var playerId = root.TryGetProperty("playerId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
        if (string.IsNullOrEmpty(playerId)) throw new GameServerUnavailableException("the game server sent an account without playerId");
        var tag = root.TryGetProperty("paymentGamertag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        return new GamePlayer(playerId, tag);
    }

    public async Task<long> ProvenLootAsync(HttpRequest request, CancellationToken ct)
    {
        var root = await AskAsync(request, "client/runs/loot", ct) ?? throw new GameServerUnavailableException("the game server refused the ticket it had accepted");
        return root.TryGetProperty("provenLoot", out var loot) && loot.TryGetInt64(out var value)
            ? value
            : throw new GameServerUnavailableException("the game server sent no provenLoot");
    }

    /// <summary>The game server's answer to the caller's ticket, or null when it refuses the ticket (401).</summary>
    async Task<JsonElement?> AskAsync(HttpRequest request, string path, CancellationToken ct)
    {
        var authorization = request.Headers.Authorization.ToString();
        if (authorization.Length == 0 || !AuthenticationHeaderValue.TryParse(authorization, out var header)) return null;
        var baseAddress = server.BaseAddress ?? throw new GameServerUnavailableException("the game server's address is not set (GameServerUrl)");
        using var ask = new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, path));
        ask.Headers.Authorization = header;
        HttpResponseMessage reply;
        try
        {
            reply = await http.SendAsync(ask, ct);
        }
        catch (HttpRequestException e)
        {
            throw new GameServerUnavailableException("the game server cannot be reached: " + e.Message, e);
        }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new GameServerUnavailableException($"the game server did not answer within {http.Timeout.TotalSeconds:0} s", e);
        }
        using (reply)
        {
            if (reply.StatusCode == HttpStatusCode.Unauthorized) return null;
            if (!reply.IsSuccessStatusCode)
                throw new GameServerUnavailableException($"the game server answered {(int)reply.StatusCode} to {path}");
            using var json = await JsonDocument.ParseAsync(await reply.Content.ReadAsStreamAsync(ct), cancellationToken: ct);
            return json.RootElement.Clone();
        }
    }
}
