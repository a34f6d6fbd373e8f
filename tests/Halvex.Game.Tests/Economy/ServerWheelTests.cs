/*
 * Plays the lucky wheel against a running server and compares what the wheel shows with what the
 * server's store holds. A spin starts with TurnWheel, isStarted rises once the server has drawn,
 * and the prize then waits as PrizePending until it is claimed directly or through an advert. The
 * tests drive this by pumping the fixture until a condition holds, because draws and claims finish
 * later than the call that starts them. The panels root and wheel panel must exist before the
 * panel is opened.
 */
using Halvex.Game.Economy;
using Halvex.Game.FortuneWheel;
using Halvex.Game.Scenes.Menu;
using Halvex.Game.Tests.Support;
using Halvex.Server.Ledger;
using Halvex.Server.Storage;

namespace Halvex.Game.Tests.Economy;

/// <summary>The lucky wheel turns onto the piece the server drew and the server credits its prize once.</summary>
[Collection(EconomyCollection.Name)]
public class ServerWheelTests(EconomyServer server)
{
    [Fact]
    public void The_servers_wheel_table_is_the_one_the_game_shows()
    {
        // Both tables become tuples of category name, amount and chance. Assert.Equal compares
        // them in sequence, so the same pieces in another order also fail.
        var shown = LuckyWheelBuilder.Pieces().Select(p => (p.rewardCategory.ToString(), (long)p.rewardAmount, p.rewardChance));
        var drawn = Halvex.Server.Credits.WheelSettings.GameTable.Select(p => (p.Category, p.Amount, p.Chance));
        Assert.Equal(shown, drawn);
    }

    [Fact]
    public async Task Spins_drawn_by_the_server_end_on_their_piece_and_each_claim_credits_once()
    {
        using var f = new EconomyFixture(server);
        var c = f.StartEconomy();
        c.PanelsRoot ??= new GameObject("EconomyPanels").AddComponent<UiRect>().Transform;
        c.LuckyWheelPanel ??= LuckyWheelBuilder.Template;
        c.OpenLuckyWheelPanel();
        f.Host.Step();
        var wheel = GameController.instance!;
        long sats = 0, coins = 0;
        for (var spin = 0; spin < 4; spin++)
        {
            wheel.TurnWheel();
            f.Pump(() => wheel.isStarted, "the server's draw");
            Assert.False(wheel.turnButton!.Interactable);
            // Besides isStarted falling, this wants a pending prize or a tappable button, so the
            // checks below read a finished spin.
            f.Pump(() => !wheel.isStarted && (wheel.PrizePending || wheel.turnButton.Interactable), "the end of the spin");
            var piece = wheel.PiecesOfWheel[wheel.rewardIndex];
            Assert.Equal(wheel.selectedRewardIndex, wheel.rewardIndex);
            if (!wheel.PrizePending) continue; // a piece worth nothing
            wheel.ClaimReward();
            // Doubling and claiming again after the first claim must add nothing: the totals below
            // grow by one rewardAmount per spin, and the wallet check after Settle would show a
            // late second credit.
            wheel.DoubleReward();
            wheel.ClaimReward();
            if (piece.rewardCategory == GameController.RewardEnum.Money) sats += piece.rewardAmount;
            if (piece.rewardCategory == GameController.RewardEnum.Gold) coins += piece.rewardAmount;
            f.Pump(() => c.Totalsats == sats && PlayerPrefs.GetInt(GameController.TotalCoinsKey) == coins, "the claim");
        }
        f.Settle();
        Assert.Equal(sats, (await server.Server.Store.Wallet.GetBalancesAsync(f.PlayerId)).Points);
        Assert.Equal(coins, PlayerPrefs.GetInt(GameController.TotalCoinsKey));
        Assert.Empty(await server.Server.Store.Ledger.CheckAsync());
        // Gold is counted in PlayerPrefs, so the ledger may hold wheel points alone. Assert.All
        // also passes on an empty list, as when no spin won Money.
        Assert.All(await server.Server.Store.Ledger.EntriesAsync(f.PlayerId, 20), e => Assert.Equal(("wheel", Currency.Points), (e.Kind, e.Currency)));
    }

    [Fact]
    public async Task The_wheels_own_advert_claims_its_spin_with_the_networks_confirmation_used_once()
    {
        using var f = new EconomyFixture(server);
        var folder = Directory.CreateTempSubdirectory("halvex-wheel-ads").FullName;
        var ads = new KnownAdNetwork(folder, noFill: false);
        var c = f.StartEconomy();
        ads.Network.SetSdkKey(WheelAdSettings.Current.SdkKey);
        ads.Network.InitializeSdk();
        f.Pump(() => ads.Network.IsInitialized, "the advert network");
        c.PanelsRoot ??= new GameObject("EconomyPanels").AddComponent<UiRect>().Transform;
        c.LuckyWheelPanel ??= LuckyWheelBuilder.Template;
        c.OpenLuckyWheelPanel();
        f.Host.Step();
        var wheel = GameController.instance!;
        wheel.InitializeRewardedAds();
        f.Pump(() => ads.Network.IsRewardedAdReady(wheel.adUnitId), "the wheel's advert");
        // A spin can land on a piece worth nothing, so up to ten are tried before the advert needs
        // a prize to claim.
        for (var spin = 0; spin < 10 && !wheel.PrizePending; spin++)
        {
            wheel.TurnWheel();
            f.Pump(() => wheel.isStarted, "the server's draw");
            f.Pump(() => !wheel.isStarted && (wheel.PrizePending || wheel.turnButton!.Interactable), "the end of the spin");
        }
        Assert.True(wheel.PrizePending);

        ads.Network.ShowRewardedAd(wheel.adUnitId);
        var view = ads.Network.ShownAd!;
        f.Pump(() => view.CanClose, "the end of the advert");
        view.CloseButton.Click();
        // Waiting for the pending calls to drain as well keeps the database read below from
        // running ahead of the claim.
        f.Pump(() => !wheel.PrizePending && PlayfabGameController.Pending!.Calls.Count == 0, "the claim");

        var used = await server.Server.Store.Database.ReadAsync((db, ct) => db.QueryAsync(null,
            "SELECT used_for FROM ad_rewards WHERE player_id = @p", r => r.StringOrNull(0), ct, ("@p", f.PlayerId)));
        // Assert.Single demands exactly one confirmation for this player, and its first six
        // characters must name the wheel as the use.
        Assert.Equal("wheel:", Assert.Single(used)![..6]);
        Directory.Delete(folder, recursive: true);
    }
}
