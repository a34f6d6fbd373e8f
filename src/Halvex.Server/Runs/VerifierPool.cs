using System.Collections.Concurrent;

namespace Halvex.Server.Runs;

/// <summary>
/// Feeds pending runs to verifier worker processes. Each of <see cref="RunSettings.Workers"/> slots
/// starts its worker when there is work for it and keeps it while it lives; a worker that dies or hangs
/// is stopped, its run is handed out again (the attempt counts) and a new worker is started after a
/// pause that grows while starts keep failing. Runs are taken from the store, so several servers on one
/// PostgreSQL database share the work, and a server with no workers leaves it to the others.
/// </summary>
public sealed class VerifierPool(RunStore runs, RunSettings settings, RunQueueSignal signal, ILogger<VerifierPool> log) : BackgroundService
{
    static readonly TimeSpan HousekeepingEvery = TimeSpan.FromHours(1);

    /// <summary>Game versions the workers of this pool announced; runs of other versions wait for another pool.</summary>
    readonly ConcurrentDictionary<string, byte> _versions = new();
    readonly ConcurrentDictionary<int, string> _workers = new();

    /// <summary>Process id and game version of every live worker (for tests and the console).</summary>
    public IReadOnlyDictionary<int, string> Workers => _workers;

    public int Restarts => _restarts;
    int _restarts;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var count = settings.EffectiveWorkers;
        var command = count > 0 ? WorkerCommand.Resolve(settings) : null;
        if (count > 0 && command is null)
            log.LogWarning("No verifier worker program was found beside the server and Runs:WorkerCommand is not set: uploaded runs stay pending until a server with workers takes them");
        var slots = command is null ? [] : Enumerable.Range(0, count).Select(i => RunSlotAsync(command, $"{Environment.MachineName}:{Environment.ProcessId}:{i}", stoppingToken)).ToList();
        slots.Add(HousekeepingAsync(stoppingToken));
        await Task.WhenAll(slots);
    }

    async Task RunSlotAsync(WorkerCommand command, string slotId, CancellationToken stop)
    {
        VerifierProcess? worker = null;
        var pause = TimeSpan.FromMilliseconds(250);
        var idle = false; // the last take found nothing: look with a read before taking again
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (worker is null)
                    {
                        if (!await runs.HasWorkAsync(_versions.Keys.ToList(), stop))
                        {
                            await signal.WaitAsync(settings.PollEvery, stop);
                            continue;
                        }
                        worker = await VerifierProcess.StartAsync(command, settings.ReadyTimeout, log, stop);
                        _versions.TryAdd(worker.GameVersion, 0);
                        _workers[worker.ProcessId] = worker.GameVersion;
                        log.LogInformation("Verifier worker {Pid} ready for game version {Version}", worker.ProcessId, worker.GameVersion);
                    }
                    var id = $"{slotId}:{worker.ProcessId}";
                    // An idle worker looks with a read; a take is a write transaction.
                    if (idle && !await runs.HasWorkAsync([worker.GameVersion], stop))
                    {
                        await signal.WaitAsync(settings.PollEvery, stop);
                        continue;
                    }
                    var run = await runs.TakeAsync(id, worker.GameVersion, stop);
                    idle = run is null;
                    if (run is null)
                    {
                        await signal.WaitAsync(settings.PollEvery, stop);
                        continue;
                    }
                    Verdict verdict;
                    try
                    {
                        verdict = await worker.VerifyAsync(run.Replay, settings.VerifyTimeout, stop);
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested)
                    {
                        // The server is stopping: the run was not the worker's fault, so it goes back as it was.
                        await runs.ReturnAsync(run, id, CancellationToken.None);
                        throw;
                    }
                    catch (VerifierFailedException e)
                    {
                        log.LogWarning("Verifier worker {Pid} failed on run {Run}: {Problem}", worker.ProcessId, run.RunId, e.Message);
                        await StopAsync(worker);
                        worker = null;
                        Interlocked.Increment(ref _restarts);
                        if (await runs.ReleaseAsync(run, id, e.Message, CancellationToken.None))
                            log.LogWarning("Run {Run} refused: it stopped {Attempts} verifier workers", run.RunId, run.Attempts);
                        continue;
                    }
                    var outcome = await runs.CompleteAsync(run, id, worker.GameVersion, verdict, CancellationToken.None);
                    if (outcome == ProofOutcome.WaitingForVersion)
                        log.LogInformation("Run {Run} was recorded by game version {Version}; it waits for a worker of that version", run.RunId, verdict.GameVersion);
                    pause = TimeSpan.FromMilliseconds(250);
                }
                catch (VerifierFailedException e)
                {
                    log.LogWarning("Verifier worker could not be started ({Command}): {Problem}; next try in {Pause}", command, e.Message, pause);
                    await Task.Delay(pause, stop);
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Verification pool slot {Slot} hit a problem; trying again shortly", slotId);
                    await Task.Delay(pause, stop);
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            if (worker is not null) await StopAsync(worker);
        }
    }

    async Task StopAsync(VerifierProcess worker)
    {
        _workers.TryRemove(worker.ProcessId, out _);
        await worker.DisposeAsync();
    }

    async Task HousekeepingAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(HousekeepingEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    await runs.PurgeExpiredTokensAsync(stop);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Purging expired run tokens failed; trying again in an hour");
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }
}

/// <summary>Wakes idle workers when a run is uploaded to this server (others are found by polling).</summary>
public sealed class RunQueueSignal
{
    readonly SemaphoreSlim _pulse = new(0, int.MaxValue);

    /// <summary>Wakes up to <paramref name="workers"/> waiting slots; pulses do not pile up past that.</summary>
    public void Pulse(int workers)
    {
        var missing = Math.Max(1, workers) - _pulse.CurrentCount;
        if (missing > 0) _pulse.Release(missing);
    }

    public async Task WaitAsync(TimeSpan atMost, CancellationToken ct) => await _pulse.WaitAsync(atMost, ct);
}
