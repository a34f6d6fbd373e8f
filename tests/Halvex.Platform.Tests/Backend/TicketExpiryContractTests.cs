/*
 * Lets a session ticket run out without waiting, by giving the server a clock that the test moves
 * by hand. Configure hands over that clock and a one-hour lifetime, so both must be set before the
 * first login.
 */
using Halvex.Platform.Backend;
using Halvex.Server.Hosting;

namespace Halvex.Platform.Tests.Backend;

/// <summary>An expired session ticket reaches the game as a 401 error callback, and logging in again heals it.</summary>
public sealed class TicketExpiryContractTests : LiveBackend
{
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 21, 12, 0, 0, TimeSpan.Zero));

    protected override void Configure(ServerOptions options)
    {
        options.Clock = _clock;
        options.TicketLifetime = TimeSpan.FromHours(1);
    }

    [Fact]
    public void An_expired_ticket_is_a_401_and_a_new_login_works()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var (player, _) = NewPlayer(device);
        Assert.Equal("0", Reply(player, "getPoints").DataText);

        // One second past the lifetime, so the result does not hang on how the exact boundary
        // instant is treated.
        _clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        var error = Call(player, "getPoints").Failed();

        Assert.Equal((401, "NotAuthenticated"), (error.HttpStatus, error.ErrorCode));
        // The same device id is used, so this logs in to the existing account.
        Login(player, device);
        Assert.Equal("0", Reply(player, "getPoints").DataText);
    }

    private sealed class ManualClock(DateTimeOffset start) : TimeProvider
    {
        /// <summary>
        /// Held as a plain long so Interlocked can read and move the time atomically while server
        /// threads ask for it.
        /// </summary>
        private long _ticks = start.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
