/*
 * Serves the HTTP routes through which a player reads statistics, posts scores and pages the
 * leaderboards. Ranks and values come from the store's statistics, while run ids and score claims
 * go through the run store. A post writes nothing to the boards here: it records claims, then
 * answers with the player's statistics as stored. Both board routes check their input, fetch
 * entries, and pass them to one shared step that adds the period and each player's best run.
 * Periods are worked out from the clock, not from a stored version.
 */
using Halvex.Server.Accounts;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Halvex.Server.Leaderboards;

public sealed record StatisticValue(string StatisticName, long Value, long Version, DateTime NextReset);
public sealed record StatisticsResponse(IReadOnlyList<StatisticValue> Statistics);
/// <summary>
/// Both members are nullable so that an omitted field reaches the handler as null and is refused; a
/// plain long would turn a missing value into 0, which is a valid score.
/// </summary>
public sealed record StatisticUpdate(string? StatisticName, long? Value);
public sealed record StatisticsUpdateRequest(List<StatisticUpdate>? Statistics);
public sealed record StatisticDefinitionResponse(string StatisticName, string ResetInterval, long Version, DateTime NextReset);
public sealed record DefinitionsResponse(IReadOnlyList<StatisticDefinitionResponse> Statistics);
/// <summary>A board row; <paramref name="RunId"/> is the player's best proven run of the board's period (null without one).</summary>
public sealed record LeaderboardEntryResponse(long Position, string PlayerId, string? DisplayName, long Value, string? RunId);
public sealed record LeaderboardResponse(string StatisticName, long Version, DateTime NextReset, IReadOnlyList<LeaderboardEntryResponse> Entries);

public static class LeaderboardEndpoints
{
    /// <summary>
    /// Upper bound for max on both board routes, and also the page size when a positional read
    /// gives none.
    /// </summary>
    public const int MaxEntries = 50;

    public static IEndpointRouteBuilder MapLeaderboards(this IEndpointRouteBuilder app)
    {
        var stats = app.MapGroup("/client/statistics").RequirePlayer();
        stats.MapGet("", GetStatisticsAsync);
        stats.MapPost("", UpdateStatisticsAsync);
        stats.MapGet("/definitions", GetDefinitions);
        var boards = app.MapGroup("/client/leaderboards").RequirePlayer();
        boards.MapGet("/{statisticName}", GetFromPositionAsync);
        boards.MapGet("/{statisticName}/around-player", GetAroundPlayerAsync);
        return app;
    }

    static async Task<Ok<StatisticsResponse>> GetStatisticsAsync(HttpContext http, GameStore store, CancellationToken ct) =>
        TypedResults.Ok(await StatisticsOf(http.PlayerId(), store, ct));

    /// <summary>
    /// Shared by the read and the post, so both answer in the same shape, with one value per
    /// defined statistic for its current period.
    /// </summary>
    static async Task<StatisticsResponse> StatisticsOf(string playerId, GameStore store, CancellationToken ct) =>
        new((await store.Statistics.GetPlayerStatisticsAsync(playerId, ct))
            .Select(s => new StatisticValue(s.StatisticName, s.Value, s.Version, s.NextReset.UtcDateTime)).ToList());

    static async Task<Results<Ok<StatisticsResponse>, JsonHttpResult<ApiError>>> UpdateStatisticsAsync(HttpContext http, GameStore store, Hosting.ServerOptions options, CancellationToken ct)
    {
        var (body, problem) = await RequestJson.ReadAsync<StatisticsUpdateRequest>(http.Request, ct);
        if (body?.Statistics is not { Count: > 0 and <= 10 } updates) return ApiError.BadRequest(problem ?? "statistics must list 1 to 10 updates.");
        // Collects the updates that pass, so no claim is made until the whole list is checked: one
        // unknown name or bad value rejects the request with nothing recorded.
        var checkedUpdates = new List<(StatisticDefinition, long)>();
        foreach (var u in updates)
        {
            // Names match exactly, including case: "playerscore" gets a 404.
            if (u.StatisticName is null || StatisticPeriods.Find(u.StatisticName) is not { } d)
                return ApiError.Of(404, "UnknownStatistic", $"There is no statistic \"{u.StatisticName}\".");
            if (u.Value is not { } v || v < 0 || v > options.Scores.MaxScore)
                return ApiError.Of(400, "InvalidStatistic", $"value must be a whole number from 0 to {options.Scores.MaxScore}.");
            checkedUpdates.Add((d, v));
        }
        // A posted value is a claim its run must prove; the boards take only proven runs.
        var runs = http.RequestServices.GetRequiredService<Runs.RunStore>();
        // A claim carries only player and value, not the statistic, so 1200 posted for the daily,
        // weekly and monthly boards becomes one claim.
        foreach (var v in checkedUpdates.Select(u => u.Item2).Distinct()) await runs.ClaimAsync(http.PlayerId(), v, ct);
        return TypedResults.Ok(await StatisticsOf(http.PlayerId(), store, ct));
    }

    static Ok<DefinitionsResponse> GetDefinitions(TimeProvider clock)
    {
        // Read once, so all versions and reset times in the reply describe the same instant.
        var now = clock.GetUtcNow();
        return TypedResults.Ok(new DefinitionsResponse(StatisticPeriods.All.Select(d => new StatisticDefinitionResponse(
            d.Name, d.Interval.ToString(), StatisticPeriods.VersionAt(d.Interval, now), StatisticPeriods.NextReset(d.Interval, now).UtcDateTime)).ToList()));
    }

    static async Task<Results<Ok<LeaderboardResponse>, JsonHttpResult<ApiError>>> GetFromPositionAsync(
        string statisticName, long? start, int? max, GameStore store, Runs.RunStore runs, CancellationToken ct)
    {
        if (StatisticPeriods.Find(statisticName) is not { } d) return UnknownStatistic(statisticName);
        // A null never matches a relational pattern, so omitted parameters pass here and get their
        // defaults below.
        if (start is < 0 || max is < 1 or > MaxEntries) return ApiError.BadRequest($"start must be 0 or more and max 1 to {MaxEntries}.");
        // A start past the last entry gives an empty board, not an error.
        var entries = await store.Statistics.GetFromPositionAsync(d, start ?? 0, max ?? MaxEntries, ct);
        return TypedResults.Ok(await BoardAsync(d, store, runs, entries, ct));
    }

    static async Task<Results<Ok<LeaderboardResponse>, JsonHttpResult<ApiError>>> GetAroundPlayerAsync(
        string statisticName, int? max, HttpContext http, GameStore store, Runs.RunStore runs, CancellationToken ct)
    {
        if (StatisticPeriods.Find(statisticName) is not { } d) return UnknownStatistic(statisticName);
        if (max is < 1 or > MaxEntries) return ApiError.BadRequest($"max must be 1 to {MaxEntries}.");
        // Without max the player comes back alone; max 5 asks for up to two entries ahead. A
        // player with no entry this period gets an empty list.
        var entries = await store.Statistics.GetAroundPlayerAsync(d, http.PlayerId(), max ?? 1, ct);
        return TypedResults.Ok(await BoardAsync(d, store, runs, entries, ct));
    }

    static JsonHttpResult<ApiError> UnknownStatistic(string name) =>
        ApiError.Of(404, "UnknownStatistic", $"There is no statistic \"{name}\".");

    static async Task<LeaderboardResponse> BoardAsync(StatisticDefinition d, GameStore store, Runs.RunStore runs, List<LeaderboardEntry> entries, CancellationToken ct)
    {
        var now = store.Clock.GetUtcNow();
        var version = StatisticPeriods.VersionAt(d.Interval, now);
        // One lookup covers the whole page, bounded by the starts of this period and the next:
        // monthly version 13 runs from 1 February to 1 March 1971.
        var best = await runs.BestRunsAsync(entries.Select(e => e.PlayerId).ToList(),
            StatisticPeriods.PeriodStart(d.Interval, version), StatisticPeriods.PeriodStart(d.Interval, version + 1), ct);
        // Entries keep the store's order and 0-based positions; a player missing from the lookup
        // gets a null run id.
        return new LeaderboardResponse(d.Name, version, StatisticPeriods.NextReset(d.Interval, now).UtcDateTime,
            entries.Select(e => new LeaderboardEntryResponse(e.Position, e.PlayerId, e.DisplayName, e.Value, best.GetValueOrDefault(e.PlayerId))).ToList());
    }
}
