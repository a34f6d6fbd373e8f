/*
 * Counts the wallet-token requests that a death sends, by taking hearts off a headless HUD and
 * reading what a fake backend recorded. The fixture comes first because the backend is built on
 * its world, and the login comes before the first hit.
 */
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Tests.Completion;

namespace Halvex.Game.Tests.Hud;

public sealed class DeathCreditTests
{
    private const string AddDrava = "client/functions/addDrava";

    [Fact]
    public void A_death_asks_for_one_wallet_token_however_many_hits_come_while_the_hearts_are_at_0()
    {
        using var f = new HudFixture();
        using var backend = new FakeBackend(f.Host.World);
        backend.LogInAndInstall(f.Host);
        SuperFeatures.KeineWerbungenMehr = true;

        f.Hud.AddHP(-3);
        // The first call already emptied the three hearts, so this hit and the later one land at 0
        // and must not send again.
        f.Hud.AddHP(-1); // an enemy passing in the same moment
        f.RunSeconds(0.2);
        f.Hud.AddHP(-1);
        FakeBackend.Pump(f.Host, () => backend.Sent(AddDrava).Length >= 1);
        // Twenty frames are half a second at the fixture's 40 a second, time for a duplicate
        // request to arrive before the count.
        f.Host.RunFrames(20);

        var credit = Assert.Single(backend.Sent(AddDrava)).Body;
        Assert.Equal(1, credit.GetProperty("score").GetInt32());
        Assert.Equal(IngameUI.FailedDravaType, credit.GetProperty("type").GetString());
        Assert.False(credit.GetProperty("isTournamentFee").GetBoolean());

        // After a revive, the next death is a new failure and earns its own token.
        f.Hud.WiederbelebenClick();
        f.Hud.AddHP(-3);
        FakeBackend.Pump(f.Host, () => backend.Sent(AddDrava).Length >= 2);
        Assert.Equal(2, backend.Sent(AddDrava).Length);
    }

    [Fact]
    public void A_tournament_death_asks_for_nothing()
    {
        using var f = new HudFixture(tournament: true);
        using var backend = new FakeBackend(f.Host.World);
        backend.LogInAndInstall(f.Host);
        f.Hud.AddHP(-3);
        f.Host.RunFrames(40);
        Assert.Empty(backend.Sent(AddDrava));
    }
}
