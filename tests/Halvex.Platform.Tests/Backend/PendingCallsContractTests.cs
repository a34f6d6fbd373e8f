using Halvex.Platform.Backend;
using Halvex.Server.Ledger;

namespace Halvex.Platform.Tests.Backend;

/// <summary>Credits and reports made while the server is away wait on disk and reach it once it is back, each once.</summary>
public sealed class PendingCallsContractTests : LiveBackend, IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "halvex-pending-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        foreach (var f in new[] { _file, _file + ".bak" }) File.Delete(f);
    }

    [Fact]
    public async Task A_call_made_while_the_server_is_away_survives_a_restart_of_the_game_and_goes_out_once_when_it_is_back()
    {
        var (player, login) = NewPlayer();
        var address = Server.BaseAddress;
        await StopServerAsync();

        var queue = new PendingCalls(_file);
        queue.Enqueue("addPoint", FunctionContractTests.Visit);
        queue.Send(player);
        Pump.RunUntil(() => !player.IsReachable);
        Assert.Single(new PendingCalls(_file).Calls);

        await RestartServerAsync(address);
        // The game started again meanwhile: a fresh queue reads the file. A copy of the file left by a
        // crash right after a send sends the same call again; the server runs it once.
        var restarted = new PendingCalls(_file);
        File.Copy(_file, _file + ".copy");
        var crashedCopy = new PendingCalls(_file + ".copy");
        var answered = new List<FunctionResult>();
        restarted.Send(player, (_, result) => answered.Add(result));
        Pump.RunUntil(() => answered.Count == 1);
        crashedCopy.Send(player, (_, result) => answered.Add(result));
        Pump.RunUntil(() => answered.Count == 2);
        Assert.Equal(answered[0].ResultJson, answered[1].ResultJson);
        File.Delete(_file + ".copy");
        File.Delete(_file + ".copy.bak");

        Assert.True(player.IsReachable);
        Assert.Empty(new PendingCalls(_file).Calls);
        Assert.All(answered, a => Assert.True(a.TryGetReply(out var r) && r.Success, a.ResultJson));
        Assert.Equal(10, (await Server.Store.Wallet.GetBalancesAsync(login.PlayerId)).Points);
        Assert.Single(await Server.Store.Ledger.EntriesAsync(login.PlayerId, 10), e => e.Currency == Currency.Points);
    }

    [Fact]
    public void A_call_the_server_refuses_for_good_leaves_the_queue()
    {
        var (player, _) = NewPlayer();
        var queue = new PendingCalls(_file);
        queue.Enqueue("noSuchFunction", null);
        queue.Enqueue("getPoints", null);
        var answered = new List<string>();

        queue.Send(player, (call, _) => answered.Add(call.Function));
        Pump.RunUntil(() => answered.Count == 1);

        Assert.Equal(["getPoints"], answered);
        Assert.Empty(queue.Calls);
    }
}
