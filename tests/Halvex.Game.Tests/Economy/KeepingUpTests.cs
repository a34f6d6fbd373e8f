using Microsoft.Extensions.DependencyInjection;
using Halvex.Game.Economy;
using Halvex.Server.Ledger;

namespace Halvex.Game.Tests.Economy;

/// <summary>
/// The economy client keeps up with what happens while it is open: a server that goes away and comes
/// back, and a new UTC day. Each test runs a server of its own, so it can stop it or move its clock.
/// </summary>
public sealed class KeepingUpTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new(new DateTimeOffset(2027, 1, 2, 23, 58, 30, TimeSpan.Zero));
    private EconomyServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new EconomyServer { Clock = _clock };
        await _server.InitializeAsync();
    }

    public Task DisposeAsync() => _server.DisposeAsync();

    private static PlayfabGameController Start(EconomyFixture f)
    {
        var c = f.StartEconomy();
        c.KeepUpSeconds = 0.2f;
        return c;
    }

    [Fact]
    public async Task A_server_lost_mid_session_shows_the_offline_mark_keeps_credits_and_reports_and_sends_each_once_when_it_is_back()
    {
        using var f = new EconomyFixture(_server);
        var c = Start(f);
        var mark = f.Header!.OfflineMark!;
        Assert.False(mark.ActiveSelf);

        await _server.StopAsync();
        c.GetPoint();
        f.Pump(() => mark.ActiveSelf, "the offline mark");
        c.AddVisitReward("https://halvex.example/");
        c.CheckHighScore(321);
        f.Settle();
        Assert.Equal(2, PlayfabGameController.Pending!.Calls.Count);
        Assert.True(mark.ActiveSelf);

        await _server.StartAgainAsync();
        f.Pump(() => !mark.ActiveSelf && PlayfabGameController.Pending.Calls.Count == 0, "the server's return");
        f.Pump(() => c.Totalsats == 10, "the visit reward");

        Assert.Single(await _server.Server.Store.Ledger.EntriesAsync(f.PlayerId, 10));
        // The score went out once too: a claim its run must prove, the only kind a bare score makes.
        var claims = await _server.Server.Services.GetRequiredService<Halvex.Server.Runs.RunStore>().ClaimsAsync(f.PlayerId, 10);
        Assert.Equal(321, Assert.Single(claims).Amount);
    }

    [Theory]
    [InlineData(0.5f)] // the regular re-read comes first
    [InlineData(3600f)] // none is due: the changed date alone makes the game look
    public async Task Across_midnight_the_withdraw_bar_and_the_days_limit_are_read_again_and_the_player_withdraws_again_without_a_restart(float dayCheckSeconds)
    {
        using var f = new EconomyFixture(_server);
        // The device's clock is the server's (set after the fixture, which starts class-wide state afresh).
        WorldTime.Clock.NowSource = () => _clock.GetUtcNow().UtcDateTime;
        var c = Start(f);
        c.DayCheckSeconds = dayCheckSeconds;
        f.SignInToPaymentService(EconomyFixture.UniqueTag("m"));
        f.Pump(() => ZBDLoginController.instance!.LoggedIn, "the payment sign-in");
        f.Grant(Currency.Points, 500);
        c.GetPoint();
        f.Pump(() => c.Totalsats == 500, "the balance");
        f.Find<Button>("OpenWithdrawPanel").Click();
        f.Host.Step();

        f.Find<Button>("WithdrawAll").Click();
        f.Pump(() => c.Totalsats == 300 && c.FillText!.Text == "200/200", "the first day's withdrawal");
        // A tap on the full bar asks for 0 and starts the cash-out lock (an hour, here past midnight).
        f.Find<Button>("WithdrawAll").Click();
        var cashOut = TimeCashOutMnager.instance!;
        f.Pump(() => cashOut._timerIsReady && !cashOut.timerButton!.Interactable, "the cash-out lock");

        _clock.Advance(TimeSpan.FromMinutes(2));
        f.Pump(() => c.FillText!.Text == "0/200" && cashOut.timerButton!.Interactable, "the new day's bar and the open lock");
        Assert.False(c.NoticeMsg!.ActiveSelf, "yesterday's answer still stands under the new day's bar: " + c.ErrorMsg!.Text);
        f.Find<Button>("WithdrawAll").Click();
        f.Pump(() => c.Totalsats == 100 && c.FillText!.Text == "200/200", "the new day's withdrawal");

        Assert.Equal(400, await _server.Server.Store.Wallet.PayoutTotalAsync(f.PlayerId));
        Assert.Equal(200, (await _server.Server.Store.Wallet.GetBalancesAsync(f.PlayerId)).RedeemedToday);
    }
}
