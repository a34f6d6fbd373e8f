/*
 * Exercises the small local web server that catches a sign-in redirect, using real HTTP requests
 * over loopback. Start takes the callback path and a handler, and RedirectUri then tells which
 * address to call. A request to exactly that path raises the handler with the full address and
 * gets a page back, while other tested paths get a 404 and raise nothing. Disposing the listener
 * frees its port.
 */
using System.Net;
using System.Net.Sockets;
using Halvex.Platform.Browser;

namespace Halvex.Platform.Tests.Browser;

public class LoopbackRedirectListenerTests
{
    /// <summary>
    /// Redirects are not followed, so the status a test sees is the listener's own answer.
    /// </summary>
    private static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false });

    [Fact]
    public async Task The_redirect_is_answered_with_the_done_page_and_handed_over_with_its_query()
    {
        var received = new List<string>();
        // The handler may run on a different thread from the test, so both sides lock the list.
        using var listener = LoopbackRedirectListener.Start("/zbd/callback", url => { lock (received) received.Add(url); });
        // The port is known only once the listener has started, so the pattern accepts any digits
        // there.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/zbd/callback$", listener.RedirectUri.AbsoluteUri);

        var reply = await Http.GetAsync(listener.RedirectUri + "?code=abc&state=s1");
        var page = await reply.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Contains("The sign-in is done. You can close this page and return to the game.", page);
        lock (received) Assert.Equal(listener.RedirectUri.AbsoluteUri + "?code=abc&state=s1", Assert.Single(received));
    }

    [Theory]
    [InlineData("/other", HttpStatusCode.NotFound)]
    [InlineData("/zbd/callback/more", HttpStatusCode.NotFound)]
    [InlineData("/favicon.ico", HttpStatusCode.NotFound)]
    public async Task Other_paths_are_not_found_and_raise_nothing(string path, HttpStatusCode status)
    {
        var received = 0;
        using var listener = LoopbackRedirectListener.Start("/zbd/callback", _ => Interlocked.Increment(ref received));
        // A path with a leading slash replaces the whole path of the base address but keeps host
        // and port, so "/other" still reaches this listener.
        var reply = await Http.GetAsync(new Uri(listener.RedirectUri, path));
        Assert.Equal(status, reply.StatusCode);
        Assert.Equal(0, received);
    }

    [Fact]
    public async Task A_cancelled_sign_in_gets_its_own_page()
    {
        using var listener = LoopbackRedirectListener.Start("/zbd/callback", _ => { });
        var page = await Http.GetStringAsync(listener.RedirectUri + "?error=access_denied&state=s");
        Assert.Contains("The sign-in was cancelled.", page);
    }

    [Fact]
    public void It_listens_on_loopback_only_and_not_at_all_once_disposed()
    {
        var listener = LoopbackRedirectListener.Start("/cb", _ => { });
        // The port is read before disposal because the connection attempt below needs it
        // afterwards.
        var port = listener.RedirectUri.Port;
        listener.Dispose();
        Assert.False(listener.IsListening);
        using var socket = new TcpClient();
        // A refused connection shows that the port itself is closed, which IsListening alone would
        // not prove.
        Assert.ThrowsAny<SocketException>(() => socket.Connect(IPAddress.Loopback, port));
    }

    [Theory]
    [InlineData("http://127.0.0.1/zbd/callback", "/zbd/callback")]
    [InlineData("halvex://zbd/callback", "/callback")]
    [InlineData("not an address", "/callback")]
    public void The_path_comes_from_the_registered_redirect(string registered, string path) =>
        Assert.Equal(path, LoopbackRedirectListener.PathOf(registered));
}
