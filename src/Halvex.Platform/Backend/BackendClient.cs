using System.Globalization;
using System.Text.Json;
using Halvex.Engine;

namespace Halvex.Platform.Backend;

/// <summary>
/// The game's client of the hosted backend. Every operation returns at once; its reply or its failure
/// arrives later as exactly one callback, run on the main thread when the game drains its
/// <see cref="MainThreadQueue"/>. Nothing is thrown at the caller: unreachable server, timeout, error
/// status and unreadable reply all become a <see cref="BackendError"/>.
/// After a successful login the client keeps the session ticket and sends it with every later call; a
/// call refused for its ticket (expired, revoked) logs in again by itself with the same device and is
/// repeated once.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    private readonly BackendTransport _transport;
    private readonly HttpClient? _ownedHttp;
    private volatile LoginResult? _session;
    private (string CustomId, bool CreateAccount)? _loginArgs;
    private readonly object _renewLock = new();
    private Task<string?>? _renewing;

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

    /// <summary>False while the backend cannot be reached: the last call got no reply at all. The next reply sets it again.</summary>
    public bool IsReachable => _transport.Reachable;

    /// <summary>How often an expired or refused ticket was renewed by logging in again.</summary>
    public int Renewals { get; private set; }

    /// <summary>Forgets the session; later calls go without a ticket (and are refused, and no new login is tried).</summary>
    public void Logout()
    {
        _session = null;
        _loginArgs = null;
    }

    /// <summary>
    /// Logs in again with the last login's device identifier; calls that were refused for their ticket
    /// wait for this one login and repeat once. A call refused for a ticket that has since been replaced
    /// takes the new ticket without another login. Null when there is no login to repeat or it failed.
    /// </summary>
    private Task<string?> RenewTicketAsync(string? refused)
    {
        lock (_renewLock)
        {
            if (_renewing is { IsCompleted: false } running) return running;
            if (_session?.SessionTicket is { } current && current != refused) return Task.FromResult<string?>(current);
            return _renewing = RenewAsync();
        }
    }

    private async Task<string?> RenewAsync()
    {
        if (_loginArgs is not { } args) return null;
        var (login, _) = await _transport.ExchangeAsync(HttpMethod.Post, "client/login", new { customId = args.CustomId, createAccount = args.CreateAccount }, null,
            Read<LoginResult>).ConfigureAwait(false);
        if (login is null) return null;
        _session = login;
        Renewals++;
        return login.SessionTicket;
    }

    private void SendTicketed<T>(HttpMethod method, string path, object? body, Func<JsonElement, T> read,
        Action<T>? onSuccess, Action<BackendError>? onError, string? callId = null) =>
        _transport.Send(method, path, body, SessionTicket, read, onSuccess, onError, renewTicket: RenewTicketAsync, callId: callId);

    /// <summary>Logs in with the device's identifier, creating the account on first use when asked.</summary>
    public void LoginWithCustomId(string customId, bool createAccount,
        Action<LoginResult>? onSuccess, Action<BackendError>? onError)
    {
        _transport.Send(HttpMethod.Post, "client/login", new { customId, createAccount }, null,
            Read<LoginResult>, onSuccess, onError, beforeCallback: login =>
            {
                _session = login;
                _loginArgs = (customId, createAccount);
            });
    }

    /// <summary>The account: identifier, display name, payment-service link.</summary>
    public void GetAccountInfo(Action<AccountInfo>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Get, "client/account", null, Read<AccountInfo>, onSuccess, onError);

    /// <summary>Sets the title display name; a taken ("NameNotAvailable") or empty ("InvalidDisplayName") name fails.</summary>
    public void UpdateDisplayName(string displayName,
        Action<DisplayNameResult>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Put, "client/account/display-name", new { displayName }, Read<DisplayNameResult>, onSuccess, onError);

    /// <summary>
    /// Runs a server function by name with one argument object (anything System.Text.Json writes as an
    /// object: an anonymous object, a record, a dictionary, a JsonElement; null for none).
    /// <paramref name="recordEvent"/> asks the backend to record a player event for the call.
    /// </summary>
    /// <paramref name="callId"/>, when given, makes the server run the call once however often it is sent.
    public void ExecuteFunction(string functionName, object? argument,
        Action<FunctionResult>? onSuccess, Action<BackendError>? onError, bool recordEvent = false, string? callId = null)
    {
        var path = "client/functions/" + Uri.EscapeDataString(functionName ?? "") + (recordEvent ? "?recordEvent=true" : "");
        SendTicketed(HttpMethod.Post, path, argument ?? EmptyArgument, Read<FunctionResult>, onSuccess, onError, callId);
    }

    /// <summary>The caller's statistic values in the current versions, each with its next reset.</summary>
    public void GetPlayerStatistics(Action<StatisticsResult>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Get, "client/statistics", null, Read<StatisticsResult>, onSuccess, onError);

    /// <summary>Writes statistic values (the backend keeps the best of the period) and answers the new values.</summary>
    public void UpdatePlayerStatistics(IEnumerable<StatisticUpdate> statistics,
        Action<StatisticsResult>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Post, "client/statistics", new { statistics = (statistics ?? []).ToArray() },
            Read<StatisticsResult>, onSuccess, onError);

    /// <summary>Writes one statistic value.</summary>
    public void UpdatePlayerStatistic(string statisticName, int value,
        Action<StatisticsResult>? onSuccess, Action<BackendError>? onError) =>
        UpdatePlayerStatistics([new StatisticUpdate(statisticName, value)], onSuccess, onError);

    /// <summary>Every statistic's reset period and next reset time.</summary>
    public void GetStatisticDefinitions(Action<StatisticDefinitionsResult>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Get, "client/statistics/definitions", null, Read<StatisticDefinitionsResult>, onSuccess, onError);

    /// <summary>Leaderboard entries from a 0-based position, at most 50 (with display names).</summary>
    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<LeaderboardResult>? onSuccess, Action<BackendError>? onError)
    {
        var path = "client/leaderboards/" + Uri.EscapeDataString(statisticName ?? "") +
                   "?start=" + startPosition.ToString(CultureInfo.InvariantCulture) +
                   "&max=" + maxResultsCount.ToString(CultureInfo.InvariantCulture);
        SendTicketed(HttpMethod.Get, path, null, Read<LeaderboardResult>, onSuccess, onError);
    }

    /// <summary>Entries centred on the caller (the caller alone when <paramref name="maxResultsCount"/> is 1); none when the caller has no value.</summary>
    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<LeaderboardResult>? onSuccess, Action<BackendError>? onError)
    {
        var path = "client/leaderboards/" + Uri.EscapeDataString(statisticName ?? "") +
                   "/around-player?max=" + maxResultsCount.ToString(CultureInfo.InvariantCulture);
        SendTicketed(HttpMethod.Get, path, null, Read<LeaderboardResult>, onSuccess, onError);
    }

    /// <summary>The items the player owns.</summary>
    public void GetUserInventory(Action<InventoryResult>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Get, "client/inventory", null, Read<InventoryResult>, onSuccess, onError);

    /// <summary>The player's whole cloud-save set.</summary>
    public void GetCloudSave(Action<CloudSaveData>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Get, "client/cloudsave", null, Read<CloudSaveData>, onSuccess, onError);

    /// <summary>Pushes local changes: <paramref name="entries"/> are written, <paramref name="remove"/> deleted; answers the full stored set.</summary>
    public void UpdateCloudSave(IReadOnlyDictionary<string, string> entries, IEnumerable<string>? remove,
        Action<CloudSaveData>? onSuccess, Action<BackendError>? onError)
    {
        var body = new CloudSaveUpdate(entries ?? new Dictionary<string, string>(), remove?.ToArray());
        SendTicketed(HttpMethod.Put, "client/cloudsave", body, Read<CloudSaveData>, onSuccess, onError);
    }

    public void Dispose() => _ownedHttp?.Dispose();

    private static readonly object EmptyArgument = new { };

    /// <summary>Reads a reply record; missing required fields or a JSON null make it an invalid reply.</summary>
    private static T Read<T>(JsonElement root) where T : class =>
        root.Deserialize<T>(BackendJson.Options) ?? throw new JsonException("The reply was empty.");
}
