/*
 * Runs web requests against a small HTTP server on the loopback address and checks the replies,
 * then checks form encoding on its own without a network. A reply is not handed over when it
 * arrives: it waits in the main thread queue until the test drains it, which is when the callback
 * runs and the handle is done. Most request tests go through Deliver, which asserts that order
 * before returning the reply. Failures such as a bad address, a refused connection or a timeout
 * take the same path and are read from the reply, not caught as exceptions.
 */
using System.Net;

namespace Halvex.Engine.Tests.Platform;

public sealed class WebTests : PlatformTestBase
{
    private readonly MainThreadQueue _queue = new();
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so this holds the value
    /// from before a test changes it.
    /// </summary>
    private readonly TimeSpan _savedTimeout = Web.Timeout;

    /// <summary>
    /// Replies have to land in the queue that this test drains; otherwise Deliver would wait for a
    /// count that never rises.
    /// </summary>
    public WebTests() => Application.MainThread = _queue;

    public override void Dispose()
    {
        // The timeout is static, so a short one set by a test would otherwise carry over into
        // later tests.
        Web.Timeout = _savedTimeout;
        base.Dispose();
    }

    /// <summary>Waits for the reply to be queued, then drains like the frame loop does.</summary>
    private WebReply Deliver(WebRequestHandle handle, Func<WebReply?> seenByCallback)
    {
        WaitUntil(() => _queue.Count > 0, "the reply to be queued");
        // A queued reply must not yet be visible: the handle and the callback both change in
        // Drain, not on arrival.
        Assert.False(handle.IsDone);
        Assert.Null(seenByCallback());
        _queue.Drain();
        Assert.True(handle.IsDone);
        var reply = seenByCallback();
        Assert.NotNull(reply);
        // The callback and the handle must give out the same reply object, not two equal ones.
        Assert.Same(reply, handle.Reply);
        return reply;
    }

    [Fact]
    public void A_reply_reaches_the_callback_only_when_the_main_thread_drains()
    {
        using var server = new LoopbackHttpServer(_ => ServerAnswer.Text("{\"datetime\":\"2026-12-18T23:30:00+01:00\"}"));
        WebReply? seen = null;
        var callbackThread = -1;

        var handle = Web.Get(server.BaseUrl + "api/ip", reply =>
        {
            seen = reply;
            callbackThread = Environment.CurrentManagedThreadId;
        });
        var reply = Deliver(handle, () => seen);

        // The variable starts at -1, which is no managed thread id, so this also fails if the
        // callback did not run.
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.True(reply.IsSuccess);
        Assert.Null(reply.Error);
        Assert.Equal(200, reply.StatusCode);
        Assert.Equal("{\"datetime\":\"2026-12-18T23:30:00+01:00\"}", reply.Text);
        Assert.Equal(reply.Text, System.Text.Encoding.UTF8.GetString(reply.Bytes));
        Assert.True(server.Received.TryDequeue(out var request));
        Assert.Equal(("GET", "/api/ip"), (request.Method, request.Path));
    }

    [Fact]
    public void A_handle_alone_is_enough_to_wait_on()
    {
        using var server = new LoopbackHttpServer(_ => ServerAnswer.Text("pong"));
        var handle = Web.Get(server.BaseUrl);
        // No callback is passed here. The queue is drained inside the wait because the handle
        // becomes done by draining; merely polling IsDone would run into the time limit.
        WaitUntil(() => { _queue.Drain(); return handle.IsDone; }, "the handle to be done");
        Assert.Equal("pong", handle.Reply!.Text);
    }

    [Fact]
    public void A_refused_connection_is_an_error_reply_not_an_exception()
    {
        WebReply? seen = null;
        var handle = Web.Get(LoopbackHttpServer.ClosedPortUrl() + "api/ip", r => seen = r);
        var reply = Deliver(handle, () => seen);

        Assert.False(reply.IsSuccess);
        Assert.True(reply.IsNetworkError);
        // Zero stands for no HTTP status, since no server answered.
        Assert.Equal(0, reply.StatusCode);
        Assert.Equal(WebReply.CannotConnectError, reply.Error);
        Assert.Equal("", reply.Text);
        Assert.Empty(reply.Bytes);
    }

    /// <summary>
    /// The rows are an empty string, text that is no address, two schemes other than HTTP, and a
    /// path without a host. On Unix, .NET can read a rooted path as an absolute file address, so
    /// the last row needs the scheme to be checked, not just whether the address is absolute.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/api/halvex/payout.php")]
    public void A_bad_address_is_an_error_reply(string url)
    {
        WebReply? seen = null;
        var reply = Deliver(Web.Post(url, new WebForm().AddField("command", "loadmydata"), r => seen = r), () => seen);
        Assert.Equal(WebReply.InvalidUrlError, reply.Error);
        Assert.True(reply.IsNetworkError);
    }

    [Fact]
    public void An_error_status_keeps_its_body_and_names_the_status()
    {
        using var server = new LoopbackHttpServer(_ => ServerAnswer.Text("no such function", 404, "Not Found"));
        WebReply? seen = null;
        var reply = Deliver(Web.Get(server.BaseUrl + "missing", r => seen = r), () => seen);

        Assert.False(reply.IsSuccess);
        // A server that answers with 404 was reached, so this is a failure but not a network
        // error. The body is kept, and Error holds the status line instead of one of the fixed
        // error texts.
        Assert.False(reply.IsNetworkError);
        Assert.Equal(404, reply.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", reply.Error);
        Assert.Equal("no such function", reply.Text);
    }

    [Fact]
    public void A_silent_server_ends_in_a_timeout_reply()
    {
        using var server = new LoopbackHttpServer(_ => null);
        // Must be set before the request starts; the short limit keeps the test quick.
        Web.Timeout = TimeSpan.FromMilliseconds(200);
        WebReply? seen = null;
        var reply = Deliver(Web.Get(server.BaseUrl, r => seen = r), () => seen);

        Assert.Equal(WebReply.TimeoutError, reply.Error);
        Assert.True(reply.IsNetworkError);
    }

    [Fact]
    public void A_form_post_sends_every_field_encoded_in_order()
    {
        using var server = new LoopbackHttpServer(_ => ServerAnswer.Text("createsuccess"));
        var form = new WebForm()
            .AddField("command", "createAddress")
            .AddField("walletaddress", "bc1 q&x=y+z/ä^%")
            .AddField("username", "Spieler Eins")
            .AddField("payoutamount", 250000);
        WebReply? seen = null;
        var reply = Deliver(Web.Post(server.BaseUrl + "api/halvex/payout.php", form, r => seen = r), () => seen);

        Assert.Equal("createsuccess", reply.Text);
        Assert.True(server.Received.TryDequeue(out var request));
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/halvex/payout.php", request.Path);
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        // Order is part of the expectation. A space becomes a plus sign, a real plus becomes %2B,
        // and "ä" becomes its two UTF-8 bytes, %C3%A4.
        Assert.Equal(
            "command=createAddress&walletaddress=bc1+q%26x%3Dy%2Bz%2F%C3%A4%5E%25&username=Spieler+Eins&payoutamount=250000",
            request.BodyText);

        // Splitting before decoding works because "&" and "=" inside values are still escaped at
        // this point, so each pair falls into exactly two parts.
        var decoded = request.BodyText.Split('&').Select(pair => pair.Split('='))
            .Select(parts => (WebUtility.UrlDecode(parts[0]), WebUtility.UrlDecode(parts[1])));
        Assert.Equal(form.Fields.Select(f => (f.Key, f.Value)), decoded);
    }

    [Fact]
    public void A_put_sends_the_body_with_its_content_type()
    {
        using var server = new LoopbackHttpServer(_ => ServerAnswer.Text("{}"));
        const string json = "{\"GamerTag\":\"tag\",\"Email\":\"a@b.c\"}";
        WebReply? seen = null;
        var reply = Deliver(Web.Put(server.BaseUrl + "users/tag.json", json, "application/json", r => seen = r), () => seen);

        Assert.True(reply.IsSuccess);
        Assert.True(server.Received.TryDequeue(out var request));
        Assert.Equal(("PUT", "/users/tag.json"), (request.Method, request.Path));
        // The header is compared whole, so an appended charset would fail here.
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal(json, request.BodyText);
    }

    [Fact]
    public void A_bad_content_type_is_an_error_reply()
    {
        WebReply? seen = null;
        // The malformed content type has to come back as a queued reply as well, not as an
        // exception from Put. The test fixes the failure and the zero status but leaves the error
        // text open.
        var reply = Deliver(Web.Put("http://127.0.0.1:1/x", "{}", "not a type", r => seen = r), () => seen);
        Assert.False(reply.IsSuccess);
        Assert.Equal(0, reply.StatusCode);
    }

    [Fact]
    public void Text_is_decoded_by_the_declared_charset()
    {
        // 0xE4 is "ä" in ISO-8859-1. Read as UTF-8 it would open a multi-byte sequence that the
        // following 0x6E breaks, giving a replacement character instead.
        using var server = new LoopbackHttpServer(_ => new ServerAnswer(200, "OK", [0x57, 0xE4, 0x6E, 0x64, 0x65], "text/plain; charset=iso-8859-1"));
        WebReply? seen = null;
        var reply = Deliver(Web.Get(server.BaseUrl, r => seen = r), () => seen);
        Assert.Equal("Wände", reply.Text);
    }
}

public sealed class WebFormTests
{
    /// <summary>
    /// The rows show which characters stay as they are ("-_.~"), that a space and a plus remain
    /// distinguishable, and that characters beyond ASCII are escaped byte by byte: two bytes for
    /// "ß", four for the emoji.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a b", "a+b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("&=?#/", "%26%3D%3F%23%2F")]
    [InlineData("ß💾", "%C3%9F%F0%9F%92%BE")]
    [InlineData("-_.~", "-_.~")]
    [InlineData("", "")]
    public void Values_are_percent_encoded_as_utf8(string value, string encoded)
    {
        Assert.Equal("f=" + encoded, new WebForm().AddField("f", value).Encode());
    }

    [Fact]
    public void Fields_keep_their_order_and_null_is_empty()
    {
        // A null value keeps its field, with nothing after the equals sign, rather than dropping
        // it.
        var form = new WebForm().AddField("command", "loadmydata").AddField("username", null).AddField("n", -5);
        Assert.Equal("command=loadmydata&username=&n=-5", form.Encode());
    }
}
