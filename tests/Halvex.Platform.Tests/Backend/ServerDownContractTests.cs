using Halvex.Platform.Backend;

namespace Halvex.Platform.Tests.Backend;

/// <summary>A backend that goes away: calls turn into error callbacks, and work resumes when it is back.</summary>
public sealed class ServerDownContractTests : LiveBackend
{
    [Fact]
    public async Task Calls_to_a_stopped_server_become_connection_error_callbacks()
    {
        var (player, _) = NewPlayer();
        var address = Server.BaseAddress;
        await StopServerAsync();
        var stale = new BackendClient(new BackendSettings { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) }, Pump.Queue);

        var onSharedConnection = Call(player, "getPoints").Failed();
        var fresh = Pump.Run<LoginResult>((ok, fail) => stale.LoginWithCustomId("device", true, ok, fail)).Failed();

        Assert.Equal(0, onSharedConnection.HttpStatus);
        Assert.Contains(onSharedConnection.ErrorCode, new[] { BackendErrorCodes.ConnectionFailed, BackendErrorCodes.Timeout });
        Assert.Equal((0, BackendErrorCodes.ConnectionFailed), (fresh.HttpStatus, fresh.ErrorCode));
        Assert.False(stale.IsLoggedIn);
        Assert.NotNull(player.SessionTicket); // a failed call does not drop the session
        stale.Dispose();
    }
}
