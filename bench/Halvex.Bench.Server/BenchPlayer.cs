namespace Halvex.Bench.Server;

/// <summary>One benchmark account: its device id, backend id and a valid session ticket.</summary>
internal sealed record BenchPlayer(string CustomId, string PlayerId, string Ticket);

/// <summary>
/// Gives each worker its own slice of the accounts, so two requests of one player never race each other
/// (a phone does one call at a time) while the workers together touch many accounts.
/// </summary>
internal sealed class PlayerSlices(IReadOnlyList<BenchPlayer> players, int workers)
{
    public BenchPlayer Pick(int worker, Random random)
    {
        var perWorker = Math.Max(1, players.Count / workers);
        var index = (worker % Math.Min(workers, players.Count)) + workers * random.Next(perWorker);
        return players[Math.Min(index, players.Count - 1)];
    }
}
