/*
 * Drives BackendClient against stub handlers, and in one test a closed port, to pin down its error
 * codes, its callback timing and the requests it sends. ClientFor gives the client the pump's
 * queue, _pump.Run starts a call and returns its outcome, and Ok() or Failed() unwraps it. The
 * callback timing test skips Run and drains the queue by hand. Tests of the wire format read
 * handler.Sent, which is indexed in call order, so adding or moving a call shifts the indexes they
 * use.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Halvex.Platform.Backend;

namespace Halvex.Platform.Tests.Backend;

/// <summary>
/// How the client turns every kind of failure into one error callback on the main thread, and what it
/// puts on the wire, checked against stub handlers so each failure can be produced exactly.
/// </summary>
public sealed class BackendClientFailureTests
{
    /// <summary>
    /// Shared by the stub tests. The host is not contacted, because the stub handler answers in
    /// place of the network.
    /// </summary>
    private static readonly BackendSettings Settings = new() { BaseAddress = new Uri("http://backend.test/") };
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so callbacks queued by one test
    /// cannot reach another.
    /// </summary>
    private readonly MainThreadPump _pump = new();

    private BackendClient ClientFor(HttpMessageHandler handler, BackendSettings? settings = null) =>
        new(new HttpClient(handler), settings ?? Settings, _pump.Queue);

    /// <summary>
    /// With status 200, a body that does not yield a complete login gives InvalidReply, even "null"
    /// and "[1,2]", which are valid JSON. With an error status, the code in a JSON error body is
    /// used if there is one. Otherwise the status name serves, so an empty 502 gives "BadGateway",
    /// and 599, which has no name in HttpStatusCode, falls back to HttpError.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "this is not json", BackendErrorCodes.InvalidReply)]
    [InlineData(HttpStatusCode.OK, "", BackendErrorCodes.InvalidReply)]
    [InlineData(HttpStatusCode.OK, "null", BackendErrorCodes.InvalidReply)]
    [InlineData(HttpStatusCode.OK, "[1,2]", BackendErrorCodes.InvalidReply)]
    [InlineData(HttpStatusCode.OK, "{\"playerId\":\"A\",\"newlyCreated\":true}", BackendErrorCodes.InvalidReply)] // no ticket
    [InlineData(HttpStatusCode.OK, "{\"sessionTicket\":\"t\",\"playerId\":\"A\",\"virtualCurrency\":{\"PT\":\"lots\"}}", BackendErrorCodes.InvalidReply)]
    [InlineData(HttpStatusCode.InternalServerError, "<html>boom</html>", "InternalServerError")]
    [InlineData(HttpStatusCode.BadGateway, "", "BadGateway")]
    [InlineData((HttpStatusCode)599, "", BackendErrorCodes.HttpError)]
    [InlineData(HttpStatusCode.Unauthorized, "{\"error\":\"NotAuthenticated\",\"errorMessage\":\"No valid ticket.\"}", "NotAuthenticated")]
    public void Unusable_replies_become_one_error_callback(HttpStatusCode status, string body, string expectedCode)
    {
        using var client = ClientFor(StubHandler.Answering(status, body));

        var error = _pump.Run<LoginResult>((ok, fail) => client.LoginWithCustomId("device", true, ok, fail)).Failed();

        Assert.Equal(expectedCode, error.ErrorCode);
        // The real status is kept even for an unreadable success, so an error can carry HttpStatus
        // 200. Callers must go by which callback ran, not by the status.
        Assert.Equal((int)status, error.HttpStatus);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // A reply that has a player id but no ticket must not leave the client half logged in.
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public void Error_body_message_and_details_are_kept_for_the_report()
    {
        using var client = ClientFor(StubHandler.Answering(HttpStatusCode.Conflict,
            "{\"error\":\"NameNotAvailable\",\"errorMessage\":\"That display name is already taken.\",\"errorDetails\":\"Ann\"}"));

        var error = _pump.Run<DisplayNameResult>((ok, fail) => client.UpdateDisplayName("Ann", ok, fail)).Failed();

        // Compares the whole error by value, so a lost or swapped field fails here. The next line
        // fixes the report layout, with the details in brackets at the end.
        Assert.Equal(new BackendError(409, "NameNotAvailable", "That display name is already taken.", "Ann"), error);
        Assert.Equal("HTTP 409 NameNotAvailable: That display name is already taken. (Ann)", error.Report);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_timeout_error()
    {
        // The delay ends only when the token is cancelled, so the call can finish only if the
        // client gives up by itself. The return is there to give the lambda its result type and is
        // not reached.
        var hanging = new StubHandler(async (_, token) =>
        {
            await Task.Delay(Timeout.Infinite, token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        // The copy changes just the timeout, to 100 ms, which keeps the test short.
        using var client = ClientFor(hanging, Settings with { Timeout = TimeSpan.FromMilliseconds(100) });

        var error = _pump.Run<AccountInfo>((ok, fail) => client.GetAccountInfo(ok, fail)).Failed();

        Assert.Equal(BackendErrorCodes.Timeout, error.ErrorCode);
        // Zero stands for no HTTP reply at all, as in the refused connection test.
        Assert.Equal(0, error.HttpStatus);
    }

    [Fact]
    public void A_refused_connection_ends_in_a_connection_error()
    {
        var closedPort = FreeLoopbackPort();
        // Uses the constructor without an HttpClient, so this call goes through a real socket
        // instead of a stub.
        using var client = new BackendClient(new BackendSettings { BaseAddress = new Uri($"http://127.0.0.1:{closedPort}/") }, _pump.Queue);

        var error = _pump.Run<FunctionResult>((ok, fail) => client.ExecuteFunction("getPoints", null, ok, fail)).Failed();

        Assert.Equal(BackendErrorCodes.ConnectionFailed, error.ErrorCode);
        Assert.Equal(0, error.HttpStatus);
    }

    [Fact]
    public void A_handler_that_throws_something_unexpected_is_still_only_an_error_callback()
    {
        // Throws before any task is returned, so the client has to turn a synchronous exception
        // into the callback too.
        using var client = ClientFor(new StubHandler((_, _) => throw new InvalidOperationException("handler broke")));

        var error = _pump.Run<InventoryResult>((ok, fail) => client.GetUserInventory(ok, fail)).Failed();

        Assert.Equal(BackendErrorCodes.RequestFailed, error.ErrorCode);
    }

    [Fact]
    public void Callbacks_wait_for_the_main_thread_drain()
    {
        using var client = ClientFor(StubHandler.Answering(HttpStatusCode.OK,
            "{\"sessionTicket\":\"T1\",\"playerId\":\"P1\",\"newlyCreated\":true,\"virtualCurrency\":{\"PT\":7,\"SR\":3}}"));
        LoginResult? login = null;

        // Called without _pump.Run, so the test can look at the moment between the reply's arrival
        // and the drain. The empty error callback hides nothing: after a failure, login would
        // still be null below.
        client.LoginWithCustomId("device", true, r => login = r, _ => { });
        // Waits until a callback is queued, for at most 30 seconds. The result is not checked,
        // since after a timeout the NotNull assertion fails anyway.
        SpinWait.SpinUntil(() => _pump.Queue.Count > 0, TimeSpan.FromSeconds(30));

        Assert.Null(login); // arrived, but not run off the main thread
        _pump.Queue.Drain();
        Assert.NotNull(login);
        Assert.Equal((7, 3), (login.Currency(VirtualCurrencies.Points), login.Currency(VirtualCurrencies.SatsRedeemed)));
        // A currency missing from the reply reads as 0 instead of throwing.
        Assert.Equal(0, login.Currency("XX"));
    }

    [Fact]
    public void The_ticket_from_login_goes_with_every_later_call_and_arguments_are_the_body()
    {
        // One handler serves both kinds of call: the login path gets a ticket, and other paths get
        // a function reply.
        var handler = new StubHandler((request, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StringContent(request.RequestUri!.AbsolutePath == "/client/login"
                ? "{\"sessionTicket\":\"T-42\",\"playerId\":\"P1\",\"newlyCreated\":false,\"virtualCurrency\":{}}"
                : "{\"functionName\":\"add Point\",\"result\":{\"type\":\"addPoint\",\"success\":true,\"data\":\"ok\"}}"),
        }));
        using var client = ClientFor(handler);

        // The quote in the device id shows that the body is escaped as JSON; parsing it below must
        // give the same text back.
        _pump.Run<LoginResult>((ok, fail) => client.LoginWithCustomId("dev\"ice", true, ok, fail)).Ok();
        _pump.Run<FunctionResult>((ok, fail) => client.ExecuteFunction("add Point", new { amount = 5 }, ok, fail, recordEvent: true)).Ok();
        _pump.Run<FunctionResult>((ok, fail) => client.ExecuteFunction("getPoints", null, ok, fail)).Ok();

        var (login, loginBody) = handler.Sent[0];
        Assert.Null(login.Headers.Authorization);
        Assert.Equal("dev\"ice", JsonDocument.Parse(loginBody).RootElement.GetProperty("customId").GetString());
        Assert.True(JsonDocument.Parse(loginBody).RootElement.GetProperty("createAccount").GetBoolean());

        var (call, callBody) = handler.Sent[1];
        Assert.Equal("Bearer T-42", call.Headers.Authorization?.ToString());
        // The function name is escaped as a path segment, so its space becomes %20, and
        // recordEvent travels in the query, not in the body.
        Assert.Equal("/client/functions/add%20Point?recordEvent=true", call.RequestUri!.PathAndQuery);
        Assert.Equal("{\"amount\":5}", callBody);
        Assert.Equal("application/json", handler.Sent[1].Request.Content!.Headers.ContentType!.MediaType);

        // A null argument is sent as an empty JSON object, not as an empty body or "null".
        Assert.Equal("{}", handler.Sent[2].Body);
        Assert.Equal("T-42", client.SessionTicket);
    }

    [Fact]
    public void After_logout_no_ticket_is_sent()
    {
        var handler = StubHandler.Answering(HttpStatusCode.OK,
            "{\"sessionTicket\":\"T\",\"playerId\":\"P\",\"virtualCurrency\":{}}");
        using var client = ClientFor(handler);
        _pump.Run<LoginResult>((ok, fail) => client.LoginWithCustomId("d", true, ok, fail)).Ok();

        client.Logout();
        // The outcome is left unwrapped because only the request matters here. The first login
        // stored ticket "T", so a header on this second request would mean that Logout had kept
        // it.
        _pump.Run<LoginResult>((ok, fail) => client.LoginWithCustomId("d", false, ok, fail));

        Assert.Null(handler.Sent[1].Request.Headers.Authorization);
    }

    /// <summary>
    /// Valid text is trimmed and ends up with a trailing slash. The ftp address is well formed but
    /// refused for its scheme.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", true, "http://127.0.0.1:5080/")]
    [InlineData(" https://halvex.example/api ", true, "https://halvex.example/api/")]
    [InlineData("ftp://halvex.example/", false, null)]
    [InlineData("not an address", false, null)]
    [InlineData("", false, null)]
    public void Settings_read_the_backend_address(string text, bool valid, string? expected)
    {
        Assert.Equal(valid, BackendSettings.TryParse(text, out var settings));
        if (valid) Assert.Equal(expected, settings.BaseAddress.AbsoluteUri);
    }

    [Fact]
    public void A_base_address_with_a_path_keeps_it()
    {
        var handler = StubHandler.Answering(HttpStatusCode.OK, "{\"items\":[]}");
        // The missing slash after "halvex" is the point: plain Uri resolution of a relative path
        // would replace that last segment and lose it.
        using var client = ClientFor(handler, new BackendSettings { BaseAddress = new Uri("http://backend.test/halvex") });

        _pump.Run<InventoryResult>((ok, fail) => client.GetUserInventory(ok, fail)).Ok();

        Assert.Equal("/halvex/client/inventory", handler.Sent[0].Request.RequestUri!.AbsolutePath);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. It is read while the listener is still open, and
    /// the using then closes the listener on return, so the caller gets a port on which this test
    /// no longer listens.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
