/*
 * Plays the network beneath an HTTP client: each request is recorded with its body in Sent, and
 * the supplied function then decides the response.
 */
using System.Net;
using System.Text;

namespace Halvex.Platform.Tests.Backend;

/// <summary>An HTTP handler that answers from a function and remembers what was sent.</summary>
internal sealed class StubHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer)
    : HttpMessageHandler
{
    public List<(HttpRequestMessage Request, string Body)> Sent { get; } = new();

    public static StubHandler Answering(HttpStatusCode status, string body, string mediaType = "application/json") =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(status)
        {
            Content = new StringContent(body, Encoding.UTF8, mediaType),
        }));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The body is read now because the caller may dispose the content after the send; a
        // request without content is recorded as "".
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        // Sends can overlap and List is not thread-safe. Recording comes before answering, so a
        // request whose answer throws is still in Sent.
        lock (Sent) Sent.Add((request, body));
        return await answer(request, cancellationToken);
    }
}
