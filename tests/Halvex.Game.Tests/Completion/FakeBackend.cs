using System.Net;
using System.Text;
using System.Text.Json;
using Halvex.Platform;
using Halvex.Platform.Backend;

namespace Halvex.Game.Tests.Completion;

/// <summary>
/// A backend client over an in-memory HTTP handler: it remembers every request (path and JSON body)
/// and answers logins, server functions and statistic writes from small tables the test sets.
/// Replies come back through the world's main-thread queue, as in the game.
/// </summary>
internal sealed class FakeBackend : IDisposable
{
    private readonly Handler _handler;

    public FakeBackend(World world)
    {
        _handler = new Handler(this);
        Http = new HttpClient(_handler);
        Client = new BackendClient(Http, new BackendSettings { BaseAddress = new Uri("http://backend.test/") }, world.MainThread);
    }

    public HttpClient Http { get; }
    public BackendClient Client { get; }

    /// <summary>The reply "success" flag of each function by name (default true).</summary>
    public Dictionary<string, bool> FunctionSucceeds { get; } = new();

    /// <summary>Paths answered with HTTP 500 and an error body.</summary>
    public HashSet<string> FailingPaths { get; } = new();

    public List<(string Path, JsonElement Body)> Requests { get; } = new();

    public int Count
    {
        get { lock (Requests) return Requests.Count; }
    }

    /// <summary>Logs in and hands the client to the game, as the app does.</summary>
    public void LogInAndInstall(HeadlessHost host)
    {
        Client.LoginWithCustomId("device-1", true, null, null);
        Pump(host, () => Client.IsLoggedIn);
        PlatformServices.Backend = Client;
    }

    /// <summary>Runs frames (and gives the HTTP threads real time) until <paramref name="done"/> or 10 s.</summary>
    public static void Pump(HeadlessHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        host.Step();
    }

    public (string Path, JsonElement Body)[] Sent(string path)
    {
        lock (Requests) return Requests.Where(r => r.Path == path).ToArray();
    }

    public void Dispose()
    {
        Client.Dispose();
        Http.Dispose();
    }

    private sealed class Handler(FakeBackend owner) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath.TrimStart('/');
            var text = request.Content is null ? "{}" : await request.Content.ReadAsStringAsync(cancellationToken);
            using (var doc = JsonDocument.Parse(text.Length == 0 ? "{}" : text))
                lock (owner.Requests) owner.Requests.Add((path, doc.RootElement.Clone()));

            if (owner.FailingPaths.Contains(path))
                return Json(HttpStatusCode.InternalServerError, """{"errorCode":"ServerBroke","errorMessage":"the server broke"}""");
            if (path == "client/login")
                return Json(HttpStatusCode.OK, """{"sessionTicket":"ticket-1","playerId":"player-1","newlyCreated":true,"virtualCurrency":{}}""");
            if (path.StartsWith("client/functions/", StringComparison.Ordinal))
            {
                var name = Uri.UnescapeDataString(path["client/functions/".Length..]);
                var ok = !owner.FunctionSucceeds.TryGetValue(name, out var s) || s;
                var reply = JsonSerializer.Serialize(new { functionName = name, result = new { type = name, success = ok, data = ok ? "ok" : "refused" } });
                return Json(HttpStatusCode.OK, reply);
            }
            if (path == "client/statistics")
                return Json(HttpStatusCode.OK, """{"statistics":[{"statisticName":"PlayerScore","value":1,"version":1}]}""");
            return Json(HttpStatusCode.NotFound, """{"errorCode":"NotFound","errorMessage":"no such path"}""");
        }

        private static HttpResponseMessage Json(HttpStatusCode status, string body) =>
            new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }
}
