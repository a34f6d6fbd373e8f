using System.Text.Json;
using Halvex.Game.Economy;
using Halvex.Game.Tests.Support;
using Halvex.Platform;
using Halvex.Platform.Backend;

namespace Halvex.Game.Tests.Economy;

/// <summary>
/// A headless world for one economy test: fresh class-wide state and data folder (so a new device and
/// a new player), the backend client connected to the shared server, and a browser that only records
/// the addresses it was asked to open.
/// </summary>
internal sealed class EconomyFixture : IDisposable
{
    private readonly ScratchData _data;
    private readonly HttpClient _http = new();

    public EconomyFixture(EconomyServer? server, float frameTime = 1f / 40f)
    {
        _data = new ScratchData("economy");
        Host = new HeadlessHost(7, frameTime);
        Application.BrowserLauncher = url =>
        {
            lock (Opened) Opened.Add(url);
        };
        WorldTime.Clock.ZoneSource = TimeZoneInfo.Utc;
        Server = server;
        if (server is not null)
        {
            PlatformServices.BackendAddress = server.BaseAddress;
            Client = new BackendClient(_http, new BackendSettings { BaseAddress = server.BaseAddress }, Host.World.MainThread);
            PlatformServices.Backend = Client;
        }
    }

    public HeadlessHost Host { get; }
    public EconomyServer? Server { get; }
    public BackendClient? Client { get; }

    /// <summary>The menu header built with the economy.</summary>
    public fetchBalance? Header { get; private set; }

    /// <summary>Every address the game asked the browser to open.</summary>
    public List<string> Opened { get; } = new();

    /// <summary>Runs frames, giving HTTP threads real time, until <paramref name="done"/> (or fails after 15 s).</summary>
    public void Pump(Func<bool> done, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Still waiting for " + (what ?? "the condition") + " at " + Host.World.Clock.RealTime + " s. Log:\n" + string.Join("\n", Debug.Lines));
            Host.Step();
            Thread.Sleep(1);
        }
        Host.Step();
    }

    /// <summary>Lets replies in flight arrive (a few real milliseconds and frames).</summary>
    public void Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>The economy as the first menu builds it, logged in.</summary>
    public PlayfabGameController StartEconomy(bool waitForLogin = true)
    {
        World.Current = Host.World;
        Header = HeaderBuild.Build(new GameObject("EconomyHeader").AddComponent<UiRect>().Transform);
        var controller = EconomyMenu.BuildRoot();
        if (waitForLogin) Pump(() => controller.LoggedIn && Debug.Lines.Any(l => l.StartsWith("Player display name: ", StringComparison.Ordinal)), "the login");
        return controller;
    }

    /// <summary>A widget of the economy by object name (the names scripted play uses).</summary>
    public T Find<T>(string name) where T : class =>
        Object(name).GetComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " on " + name);

    /// <summary>An object by name, hidden ones of the economy included.</summary>
    public static GameObject Object(string name)
    {
        if (PlayfabGameController.Instance is { IsDestroyed: false } c)
            foreach (var t in c.GameObject.GetComponentsInChildren<Transform>(includeInactive: true))
                if (t.GameObject.Name == name) return t.GameObject;
        return GameObject.Find(name) ?? throw new InvalidOperationException("No object " + name);
    }

    public string PlayerId => Client?.PlayerId ?? throw new InvalidOperationException("Not logged in");

    /// <summary>Changes the player's balances straight in the server's store (an operator's grant).</summary>
    public void Grant(string currency, long amount) =>
        Server!.Server.Store.Wallet.CreditAsync(PlayerId, currency, amount, "test grant", null, null).GetAwaiter().GetResult();

    /// <summary>A second player who logs in by HTTP of their own (for boards and referrals).</summary>
    public (BackendClient Client, string PlayerId) OtherPlayer(string? name = null, int? weeklyScore = null)
    {
        var client = new BackendClient(_http, new BackendSettings { BaseAddress = Server!.BaseAddress }, Host.World.MainThread);
        LoginResult? login = null;
        client.LoginWithCustomId("other-" + Guid.NewGuid().ToString("N"), true, l => login = l, e => throw new InvalidOperationException(e.Report));
        Pump(() => login is not null, "the other player's login");
        if (name is not null)
        {
            var done = false;
            client.UpdateDisplayName(name, _ => done = true, e => throw new InvalidOperationException(e.Report));
            Pump(() => done, "the other player's name");
        }
        if (weeklyScore is { } score)
        {
            var done = false;
            client.UpdatePlayerStatistic("PlayerScore", score, _ => done = true, e => throw new InvalidOperationException(e.Report));
            Pump(() => done, "the other player's score");
            ProveRun(client, score);
        }
        return (client, login!.PlayerId);
    }

    /// <summary>A run of <paramref name="client"/>'s player with this score and loot, proven by the server's test verifier.</summary>
    public string ProveRun(BackendClient client, long score, long? loot = null) =>
        FakeVerifier.ProveAsync(_http, Server!.BaseAddress, client.SessionTicket!, 2, score, loot).GetAwaiter().GetResult();

    /// <summary>Calls a server function as <paramref name="client"/> and waits for its JSON reply.</summary>
    public JsonElement Call(BackendClient client, string function, object? argument = null)
    {
        FunctionResult? result = null;
        client.ExecuteFunction(function, argument, r => result = r, e => throw new InvalidOperationException(e.Report));
        Pump(() => result is not null, function);
        return result!.Result;
    }

    /// <summary>Signs in to the payment service through the game's own flow, a form-posting browser doing the page.</summary>
    public string SignInToPaymentService(string gamertag, bool allow = true, Func<string, string>? rewriteRedirect = null)
    {
        var zbd = ZBDLoginController.instance!;
        var before = Opened.Count;
        zbd.StartLogin();
        var page = Opened.Skip(before).Single();
        var landing = Task.Run(() => FormBrowser.SignInAsync(page, gamertag, gamertag.ToLowerInvariant() + "@example.com", allow, rewriteRedirect));
        Pump(() => landing.IsCompleted, "the browser's sign-in");
        return landing.Result;
    }

    public static string UniqueTag(string stem) => stem + Guid.NewGuid().ToString("N")[..10];

    public void Dispose()
    {
        Host.Dispose();
        Client?.Dispose();
        _http.Dispose();
        _data.Dispose();
    }
}
