/*
 * Works off the payout queue in the background while the server runs. On each timer tick
 * ExecuteAsync calls SendQueuedAsync, which claims a batch, sends the payments one after another
 * and records each outcome through the outbox.
 */
using Halvex.Server.Functions;
using Halvex.Server.Hosting;
using Halvex.Server.Storage;

namespace Halvex.Server.Payments;

/// <summary>Sends the queued withdrawals through the payment service, a batch every <see cref="WithdrawSettings.SendEvery"/>.</summary>
public sealed class PaymentWorker(GameStore store, PaymentServiceClient payments, ServerOptions options, ILogger<PaymentWorker> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Withdraw.SendEvery);
        // The first round starts one full period after startup; stopping the server cancels the
        // wait and ends the loop.
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await SendQueuedAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Sending withdrawals failed; trying again later");
            }
        }
    }

    /// <summary>One round: claims, sends and settles what is queued; how many were settled.</summary>
    public async Task<int> SendQueuedAsync(CancellationToken ct)
    {
        var settled = 0;
        // If an exception ends the loop early, the rows not yet settled stay in "sending" until
        // ReclaimAfter has passed, and a later claim picks them up.
        foreach (var payout in await store.Payouts.ClaimAsync(20, options.Withdraw.ReclaimAfter, ct))
        {
            var outcome = await payments.SendAsync(payout.Gamertag, payout.Amount, PayoutOutbox.Reference(payout.PayoutId), ct);
            switch (outcome.Status)
            {
                case PaymentSendStatus.Completed:
                    // Counts only when the row was still in "sending".
                    if (await store.Payouts.MarkSentAsync(payout.PayoutId, ct)) settled++;
                    break;
                case PaymentSendStatus.Refused:
                    log.LogWarning("Withdrawal {Id} refused by the payment service: {Why}", payout.PayoutId, outcome.Message);
                    if (await store.Payouts.FailAsync(payout, outcome.Message, ct)) settled++;
                    break;
                // Any other outcome puts the row back in the queue and is not counted as settled.
                default:
                    await store.Payouts.ReleaseAsync(payout.PayoutId, outcome.Message, ct);
                    break;
            }
        }
        return settled;
    }
}
