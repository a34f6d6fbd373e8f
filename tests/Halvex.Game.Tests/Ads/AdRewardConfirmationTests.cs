/*
 * Runs the whole path of a confirmed reward: a player logs in to the test server, watches a
 * rewarded advert, and the network's callback decides whether the heart is granted. Pump drives
 * frames while the HTTP calls are under way, since their answers come back through the world's
 * main-thread queue.
 */
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;
using Halvex.Game.Tests.Economy;
using Halvex.Platform;
using Halvex.Platform.Ads;
using Halvex.Platform.Backend;

namespace Halvex.Game.Tests.Ads;

/// <summary>
/// With the server, a boost bought with a rewarded advert is granted only against the ad network's
/// signed confirmation to the server (its reward id, used once); the real backend checks it.
/// </summary>
[Collection(EconomyCollection.Name)]
public class AdRewardConfirmationTests(EconomyServer server)
{
    /// <summary>
    /// Each row holds a label, the signing key and the expected grant. A null key leaves
    /// RewardCallbacks unset, so no confirmation is sent.
    /// </summary>
    public static TheoryData<string, string?, string> Networks => new()
    {
        { "confirms with the shared key", AdNetworkSettings.Default.RewardCallbackKey, "hearts 1" },
        { "signs with a key the server does not hold", "not-the-servers-key", "" },
        { "confirms nothing to the server", null, "" },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_heart_bought_with_an_advert_is_granted_against_the_servers_confirmation(string _, string? key, string granted)
    {
        using var f = new AdsFixture();
        using var http = new HttpClient();
        var client = new BackendClient(http, new BackendSettings { BaseAddress = server.BaseAddress }, f.Host.World.MainThread);
        PlatformServices.Backend = client;
        LoginResult? login = null;
        // A new random id gives each case its own player, so rewards from earlier cases cannot
        // count.
        client.LoginWithCustomId("ads-" + Guid.NewGuid().ToString("N"), true, l => login = l, e => throw new InvalidOperationException(e.Report));
        Pump(f, () => login is not null);
        f.Network.UserId = login!.PlayerId;
        if (key is not null) f.Network.RewardCallbacks = new AdRewardCallbacks(new Uri(server.BaseAddress, "ads/rewards"), key);
        f.Ads.RewardClaimAttempts = 2;
        f.WaitUntilLoaded();

        f.Ads.ShowRewardedAd(AdSlots.BonusHeart);
        f.WatchAndClose();
        // Waits for either outcome; the log line is what tells a refusal from a claim still
        // pending.
        Pump(f, () => MenuManager.BonusHerzen > 0 || Debug.Lines.Any(l => l.Contains("no heart granted", StringComparison.Ordinal)));

        Assert.Equal(granted, MenuManager.BonusHerzen > 0 ? "hearts " + MenuManager.BonusHerzen : "");
    }

    private static void Pump(AdsFixture f, Func<bool> done)
    {
        // The limit is wall-clock time because the server answers in real time, while each step
        // advances the game by a fixed 1/50 s.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Log:\n" + string.Join("\n", Debug.Lines));
            f.Host.Step();
            Thread.Sleep(2);
        }
    }
}
