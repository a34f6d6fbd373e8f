/*
 * Runs closing passes for the life of the host, logging a line per result and then waiting for the
 * timer. The store's one result row per period, not this loop, prevents double payment, so passes
 * may repeat or overlap another server's.
 */
using Halvex.Server.Hosting;
using Halvex.Server.Storage;

namespace Halvex.Server.Tournaments;

/// <summary>Closes ended tournament periods at start and then every <see cref="TournamentSettings.CloseEvery"/>.</summary>
public sealed class TournamentCloser(GameStore store, ServerOptions options, ILogger<TournamentCloser> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Tournament.CloseEvery);
        do
        {
            // Caught inside the loop so one failed pass does not end the service; cancellation
            // passes the filter and stops it.
            try
            {
                foreach (var r in await store.Tournaments.CloseEndedAsync(options.Tournament.RewardSats, stoppingToken, options.Runs.ProofGrace))
                    log.LogInformation("Tournament {Statistic} period {Version} closed: winner {Winner} with {Score}, {Reward} sats",
                        r.Statistic, r.Version, r.WinnerId ?? "(none)", r.Score, r.Reward);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Closing tournaments failed; trying again later");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
