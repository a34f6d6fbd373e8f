/*
 * Asks the account store once an hour, for as long as the host runs, to delete sessions that
 * ticket lookups already ignore.
 */
using Halvex.Server.Storage;

namespace Halvex.Server.Accounts;

/// <summary>Deletes expired session rows now and then so the table does not grow without end.</summary>
public sealed class SessionPurge(GameStore store, ILogger<SessionPurge> log) : BackgroundService
{
    static readonly TimeSpan Every = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        // The first purge comes an hour after start. Purges cannot overlap, because the next tick
        // is awaited only after the current one ends.
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await store.Accounts.PurgeExpiredSessionsAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Cancellation is not caught, so shutdown still ends the loop.
                log.LogWarning(e, "Purging expired sessions failed; trying again in an hour");
            }
        }
    }
}
