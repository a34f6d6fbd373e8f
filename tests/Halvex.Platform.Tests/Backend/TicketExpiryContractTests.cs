/*
 * Runs the client against a live test server whose clock the tests move by hand, and checks how it
 * recovers when its session ticket has run out. Configure gives the server the manual clock and a
 * one-hour ticket, so a test logs a player in, advances past the hour and makes calls whose ticket
 * is then refused. Client callbacks arrive through Pump, which a test must run until the replies
 * it waits for are in. Renewals on the client is the main evidence: one login should serve the
 * refused calls, however many there are and in whatever order their refusals arrive.
 */
using Halvex.Platform.Backend;
using Halvex.Server.Hosting;

namespace Halvex.Platform.Tests.Backend;

/// <summary>An expired session ticket is renewed by the client itself: it logs in again and repeats the call once.</summary>
public sealed class TicketExpiryContractTests : LiveBackend
{
    /// <summary>
    /// Server and test share this instance, so ticket age changes through Advance and not through
    /// real waiting.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 21, 12, 0, 0, TimeSpan.Zero));

    protected override void Configure(ServerOptions options)
    {
        options.Clock = _clock;
        options.TicketLifetime = TimeSpan.FromHours(1);
    }

    [Fact]
    public void An_expired_ticket_logs_in_again_by_itself_and_the_call_is_repeated_once()
    {
        // A fresh device id per run gives an account without earlier points, which the "0" below
        // relies on.
        var device = "device-" + Guid.NewGuid().ToString("N");
        var (player, login) = NewPlayer(device);
        Assert.Equal("0", Reply(player, "getPoints").DataText);

        // One second past the one-hour lifetime, so the ticket from the login has just run out.
        _clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        var again = Reply(player, "getPoints");
        // This second call shows that the renewed ticket is kept: were it dropped, the call would
        // cause another login and Renewals would be 2.
        var next = Reply(player, "getsatRedeemed");

        Assert.Equal(("0", "0"), (again.DataText, next.DataText));
        Assert.Equal(1, player.Renewals);
        Assert.NotEqual(login.SessionTicket, player.SessionTicket);
        // A new ticket must still belong to the same player; a renewal that created another
        // account would also answer "0" points.
        Assert.Equal(login.PlayerId, player.PlayerId);
    }

    [Fact]
    public void Calls_refused_for_their_ticket_at_once_wait_for_one_new_login()
    {
        var (player, _) = NewPlayer();
        _clock.Advance(TimeSpan.FromHours(2));
        var replies = new List<FunctionResult>();
        // The six calls are issued before the queue is pumped, so they start out with the same
        // expired ticket. The error callback throws with the report, so a refused call is not
        // taken for a slow one.
        for (var i = 0; i < 6; i++) player.ExecuteFunction("getPoints", null, replies.Add, e => throw new InvalidOperationException(e.Report));

        Pump.RunUntil(() => replies.Count == 6);

        Assert.Equal(1, player.Renewals);
    }

    [Fact]
    public void A_refusal_that_arrives_after_the_ticket_was_renewed_takes_the_new_ticket_without_another_login()
    {
        using var late = new HeldReplies();
        using var http = new HttpClient(late);
        // The client is built by hand here because its HttpClient has to go through the holding
        // handler.
        var player = new BackendClient(http, Settings, Pump.Queue);
        Pump.Run<LoginResult>((ok, fail) => player.LoginWithCustomId("device-" + Guid.NewGuid().ToString("N"), true, ok, fail)).Ok();
        _clock.Advance(TimeSpan.FromHours(2));

        // The first call's 401 is held back until a second call has renewed the ticket and been answered.
        FunctionResult? first = null, second = null;
        // Armed after the login, because the flag catches whichever reply comes next and would
        // otherwise hold the login's.
        late.HoldNext();
        player.ExecuteFunction("getPoints", null, r => first = r, e => throw new InvalidOperationException(e.Report));
        // Without this wait the second call's reply could be the one that is held, and the order
        // under test would be lost.
        late.WaitUntilHeld();
        player.ExecuteFunction("getPoints", null, r => second = r, e => throw new InvalidOperationException(e.Report));
        Pump.RunUntil(() => second is not null);
        late.Release();
        Pump.RunUntil(() => first is not null);

        Assert.Equal(1, player.Renewals);
    }

    /// <summary>Passes requests to the server; holds back the reply to one chosen request until released.</summary>
    private sealed class HeldReplies() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// _held tells the test that the reply is in hand, and _release lets it go on. Neither is
        /// reset, so an instance can hold one reply.
        /// </summary>
        private readonly ManualResetEventSlim _held = new(), _release = new();
        private int _holdNext;

        public void HoldNext() => _holdNext = 1;

        public void WaitUntilHeld() => Assert.True(_held.Wait(TimeSpan.FromSeconds(30)), "The held request was not sent.");

        public void Release() => _release.Set();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The request goes to the server before the hold, so the 401 is decided on the old
            // ticket and just its delivery is late.
            var reply = await base.SendAsync(request, cancellationToken);
            // Exchange reads and clears the flag in one step, so of several replies arriving
            // together exactly one is held.
            if (Interlocked.Exchange(ref _holdNext, 0) == 1)
            {
                _held.Set();
                // The blocking wait runs on a pool thread, leaving this method asynchronous; the
                // request's cancellation ends it too.
                await Task.Run(() => _release.Wait(cancellationToken), cancellationToken);
            }
            return reply;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _held.Dispose();
                _release.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void A_run_token_asked_for_with_an_expired_ticket_comes_after_one_new_login()
    {
        var (player, _) = NewPlayer();
        _clock.Advance(TimeSpan.FromHours(2));
        RunToken? token = null;
        BackendError? error = null;

        player.RequestRunToken(2, t => token = t, e => error = e);
        // Waiting for either outcome lets a failure end the wait, and the error is asserted first
        // so that its report is shown.
        Pump.RunUntil(() => token is not null || error is not null);

        Assert.Null(error?.Report);
        Assert.False(string.IsNullOrEmpty(token!.Token));
        Assert.Equal(1, player.Renewals);
    }

    [Fact]
    public void Without_a_login_to_repeat_the_401_reaches_the_caller()
    {
        var (player, _) = NewPlayer();
        // Logout takes away the login that a renewal would repeat, so the refusal goes to the
        // error callback and Renewals stays 0.
        player.Logout();

        var error = Call(player, "getPoints").Failed();

        Assert.Equal((401, "NotAuthenticated", 0), (error.HttpStatus, error.ErrorCode, player.Renewals));
    }
}
