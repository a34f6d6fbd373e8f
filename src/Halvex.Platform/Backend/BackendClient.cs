using System.Globalization;
using System.Text.Json;
using Halvex.Engine;

namespace Halvex.Platform.Backend;

/// <summary>
/// The game's client of the hosted backend. Every operation returns at once; its reply or its failure
/// arrives later as exactly one callback, run on the main thread when the game drains its
/// <see cref="MainThreadQueue"/>. Nothing is thrown at the caller: unreachable server, timeout, error
/// status and unreadable reply all become a <see cref="BackendError"/>.
/// After a successful login the client keeps the session ticket and sends it with every later call.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    private readonly BackendTransport _transport;
    private readonly HttpClient? _ownedHttp;
    private volatile LoginResult? _session;

    /// <summary>Uses the given HttpClient (the caller keeps owning it).</summary>
    public BackendClient(HttpClient http, BackendSettings settings, MainThreadQueue queue)
        : this(http, ownsHttp: false, settings, queue)
    {
    }

    /// <summary>Creates and owns its own HttpClient; dispose the client when done.</summary>
    public BackendClient(BackendSettings settings, MainThreadQueue queue)
        : this(CreateHttpClient(), ownsHttp: true, settings, queue)
    {
    }

    private BackendClient(HttpClient http, bool ownsHttp, BackendSettings settings, MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(queue);
        _transport = new BackendTransport(http, settings, queue);
        if (ownsHttp) _ownedHttp = http;
    }

    private static HttpClient CreateHttpClient()
    {
        // Connections are recycled now and then so a changed DNS entry or a restarted server is picked up.
        // Our own per-call timeout applies, so the HttpClient's is switched off.
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The current session ticket, null before the first successful login.</summary>
    public string? SessionTicket => _session?.SessionTicket;

    /// <summary>The logged-in player's backend identifier, null before login.</summary>
    public string? PlayerId => _session?.PlayerId;

    public bool IsLoggedIn => _session != null;

    /// <summary>Forgets the session; later calls go without a ticket (and are refused).</summary>
    public void Logout() => _session = null;

    /// <summary>Logs in with the device's identifier, creating the account on first use when asked.</summary>
    public void LoginWithCustomId(string customId, bool createAccount,
        Action<LoginResult>? onSuccess, Action<BackendError>? onError)
    {
        _transport.Send(HttpMethod.Post, "client/login", new { customId, createAccount }, null,
            Read<LoginResult>, onSuccess, onError, beforeCallback: login => _session = login);
    }

    /// <summary>The account: identifier, display name, payment-service link.</summary>
    public void GetAccountInfo(Action<AccountInfo>? onSuccess, Action<BackendError>? onError) =>
        _transport.Send(HttpMethod.Get, "client/account", null, SessionTicket, Read<AccountInfo>, onSuccess, onError);

    /// <summary>Sets the title display name; a taken ("NameNotAvailable") or empty ("InvalidDisplayName") name fails.</summary>
    public void UpdateDisplayName(string displayName,
        Action<DisplayNameResult>? onSuccess, Action<BackendError>? onError) =>
        _transport.Send(HttpMethod.Put, "client/account/display-name", new { displayName }, SessionTicket,
            Read<DisplayNameResult>, onSuccess, onError);

    /// <summary>
    /// Runs a server function by name with one argument object (anything System.Text.Json writes as an
    /// object: an anonymous object, a record, a dictionary, a JsonElement; null for none).
    /// <paramref name="recordEvent"/> asks the backend to record a player event for the call.
    /// </summary>
    public void ExecuteFunction(string functionName, object? argument,
        Action<FunctionResult>? onSuccess, Action<BackendError>? onError, bool recordEvent = false)
    {
        var path = "client/functions/" + Uri.EscapeDataString(functionName ?? "") + (recordEvent ? "?recordEvent=true" : "");
        _transport.Send(HttpMethod.Post, path, argument ?? EmptyArgument, SessionTicket,
            Read<FunctionResult>, onSuccess, onError);
    }

    /// <summary>The caller's statistic values in the current versions, each with its next reset.</summary>
    public void GetPlayerStatistics(Action<StatisticsResult>? onSuccess, Action<BackendError>? onError) =>
        _transport.Send(HttpMethod.Get, "client/statistics", null, SessionTicket, Read<StatisticsResult>, onSuccess, onError);

    /// <summary>Writes statistic values (the backend keeps the best of the period) and answers the new values.</summary>
    public void UpdatePlayerStatistics(IEnumerable<StatisticUpdate> statistics,
        Action<StatisticsResult>? onSuccess, Action<BackendError>? onError) =>
        _transport.Send(HttpMethod.Post, "client/statistics", new { statistics = (statistics ?? []).ToArray() },
            SessionTicket, Read<StatisticsResult>, onSuccess, onError);

    /// <summary>Writes one statistic value.</summary>
    public void UpdatePlayerStatistic(string statisticName, int value,
        Action<StatisticsResult>? onSuccess, Action<BackendError>? onError) =>
        UpdatePlayerStatistics([new StatisticUpdate(statisticName, value)], onSuccess, onError);

    /// <summary>Every statistic's reset period and next reset time.</summary>
    public void GetStatisticDefinitions(Action<StatisticDefinitionsResult>? onSuccess, Action<BackendError>? onError) =>
        _transport.Send(HttpMethod.Get, "client/statistics/definitions", null, SessionTicket,
            Read<StatisticDefinitionsResult>, onSuccess, onError);

    /// <summary>Leaderboard entries from a 0-based position, at most 50 (with display names).</summary>
    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<LeaderboardResult>? onSuccess, Action<BackendError>? onError)
    {
        var path = "client/leaderboards/" + Uri.EscapeDataString(statisticName ?? "") +
                   "?start=" + startPosition.ToString(CultureInfo.InvariantCulture) +
                   "&max=" + maxResultsCount.ToString(CultureInfo.InvariantCulture);
        _transport.Send(HttpMethod.Get, path, null, SessionTicket, Read<LeaderboardResult>, onSuccess, onError);
    }

    /// <summary>Entries centred on the caller (the caller alone when <paramref name="maxResultsCount"/> is 1); none when the caller has no value.</summary>
    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<LeaderboardResult>? onSuccess, Action<BackendError>? onError)
    {
        var path = "client/leaderboards/" + Uri.EscapeDataString(statisticName ?? "") +
                   "/around-player?max=" + maxResultsCount.ToString(CultureInfo.InvariantCulture);
        _transport.Send(HttpMethod.Get, path, null, SessionTicket, Read<LeaderboardResult>, onSuccess, onError);
    }

    /// <summary>The items the player owns.</summary>
    public void GetUserInventory(Action<InventoryResult>? onSuccess, Action<BackendError>? onError) =>
        _transport.Send(HttpMethod.Get, "client/inventory", null, SessionTicket, Read<InventoryResult>, onSuccess, onError);

    /// <summary>The player's whole cloud-save set.</summary>
    public void GetCloudSave(Action<CloudSaveData>? onSuccess, Action<BackendError>? onError) =>
        _transport.Send(HttpMethod.Get, "client/cloudsave", null, SessionTicket, Read<CloudSaveData>, onSuccess, onError);

    /// <summary>Pushes local changes: <paramref name="entries"/> are written, <paramref name="remove"/> deleted; answers the full stored set.</summary>
    public void UpdateCloudSave(IReadOnlyDictionary<string, string> entries, IEnumerable<string>? remove,
        Action<CloudSaveData>? onSuccess, Action<BackendError>? onError)
    {
        var body = new CloudSaveUpdate(entries ?? new Dictionary<string, string>(), remove?.ToArray());
        _transport.Send(HttpMethod.Put, "client/cloudsave", body, SessionTicket, Read<CloudSaveData>, onSuccess, onError);
    }

    public void Dispose() => _ownedHttp?.Dispose();

    private static readonly object EmptyArgument = new { };

    /// <summary>Reads a reply record; missing required fields or a JSON null make it an invalid reply.</summary>
    private static T Read<T>(JsonElement root) where T : class =>
        root.Deserialize<T>(BackendJson.Options) ?? throw new JsonException("The reply was empty.");
}
