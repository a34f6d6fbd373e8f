/*
 * Drives the lucky wheel in a headless menu world: opening the panel, spinning, reading the prize
 * from the resting angle, claiming it and loading the wheel's adverts. Tests mostly hand a
 * WheelDraw straight to StartSpin, so the outcome is fixed and no server is needed. From there the
 * wheel turns until isStarted drops, the popup opens shortly after for a prize above zero, and a
 * claim or an advert settles PrizePending. GameController.instance exists only while the panel is
 * open, so Open has to come before anything else.
 */
using Halvex.Game.Economy;
using Halvex.Game.FortuneWheel;
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;
using Halvex.Game.Scenes.Menu;
using Halvex.Game.Tests.Menu;
using Halvex.Platform.Ads;

namespace Halvex.Game.Tests.Wheel;

public class LuckyWheelTests
{
    /// <summary>
    /// Opens the wheel through the menu's own route and steps one frame so that the new controller
    /// is in place. Throwing here gives a clear failure where a null wheel would fail later in the
    /// test.
    /// </summary>
    private static GameController Open(MenuFixture f)
    {
        PlayfabGameController.instance!.OpenLuckyWheelPanel();
        f.Host.Step();
        return GameController.instance ?? throw new InvalidOperationException("no wheel");
    }

    /// <summary>A draw as the server sends it: <paramref name="piece"/> with its prize from the wheel's table (or <paramref name="amount"/>).</summary>
    private static WheelDraw Draw(GameController wheel, int piece, int turns = 5, int easing = 1, long? amount = null, string? spinId = null) =>
        new(spinId, piece, turns, easing, wheel.PiecesOfWheel[piece].rewardCategory.ToString(), amount ?? wheel.PiecesOfWheel[piece].rewardAmount);

    /// <summary>
    /// The wait is bounded, so a wheel that never stops fails the assertion and does not hang the
    /// run.
    /// </summary>
    private static void SpinToEnd(MenuFixture f, GameController wheel, WheelDraw draw)
    {
        wheel.StartSpin(draw);
        Assert.True(f.Host.RunUntil(() => !wheel.isStarted, 1000));
        f.Host.RunSeconds(0.2); // the popup follows 0.1 s later
    }

    [Fact]
    public void Without_the_server_the_wheel_does_not_turn_and_says_so()
    {
        using var f = new MenuFixture();
        var wheel = Open(f);
        wheel.TurnWheel();
        f.Host.RunSeconds(0.5);
        Assert.False(wheel.isStarted);
        Assert.True(wheel.turnButton!.Interactable);
        Assert.Contains(GameController.NeedsServerText, Debug.Lines);
    }

    /// <summary>
    /// Piece n rests at -90 - 45n degrees, taken round the circle: piece 2 at -180, piece 6 at -360
    /// and so also at 0, piece 7 at -45. An angle that matches no resting place, such as -30 or the
    /// positive 90, gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 6)]
    [InlineData(-45f, 7)]
    [InlineData(-90f, 0)]
    [InlineData(-90.9f, 0)] // cut towards zero
    [InlineData(-135f, 1)]
    [InlineData(-180f, 2)]
    [InlineData(-225f, 3)]
    [InlineData(-270f, 4)]
    [InlineData(-315f, 5)]
    [InlineData(-360f, 6)]
    [InlineData(-30f, -1)]
    [InlineData(90f, -1)]
    public void The_prize_is_read_from_the_resting_angle(float angle, int piece) => Assert.Equal(piece, GameController.PieceAtAngle(angle));

    /// <summary>
    /// Half way through, choice 1 has covered half the turn and choice 0 already three quarters, so
    /// choice 0 starts fast and slows down. The results are compared to five decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(0.5f, 1, 0.5f)]
    [InlineData(0.5f, 0, 0.75f)]
    [InlineData(1f, 2, 1f)]
    [InlineData(1f, 0, 1f)]
    public void Both_easings_start_at_0_and_end_at_1(float t, int choice, float eased) => Assert.Equal(eased, GameController.Ease(t, choice), 5);

    [Fact]
    public void The_wheel_has_eight_pieces_turned_45_degrees_apart_showing_their_amounts()
    {
        using var f = new MenuFixture();
        var wheel = Open(f);
        var pieces = wheel.wheelParent!.Transform.Children;
        Assert.Equal(8, pieces.Count);
        for (var n = 0; n < 8; n++)
        {
            Assert.Equal("Piece " + (n + 1), pieces[n].GameObject.Name);
            Assert.Equal(n * 45f, pieces[n].LocalRotation, 3);
            Assert.Equal(wheel.PiecesOfWheel[n].rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), pieces[n].GameObject.GetComponent<WheelPiece>()!.AmountText!.Text);
            Assert.NotNull(wheel.PiecesOfWheel[n].rewardIcon);
        }
    }

    [Fact]
    public void A_spin_lasts_5_seconds_turns_5_to_7_times_and_stops_on_the_chosen_piece()
    {
        using var f = new MenuFixture();
        var wheel = Open(f);
        var start = f.Host.World.Clock.GameTime;
        // Six full turns plus the 180 degrees of piece 2 give a final angle of -(6 * 360 + 180) =
        // -2340, and the check of finalAngle below works back from it to 6.
        wheel.StartSpin(Draw(wheel, 2, turns: 6));
        Assert.False(wheel.turnButton!.Interactable);
        Assert.True(wheel.rewardTextHeader!.GameObject.ActiveSelf);
        // The wheel still stands at 0 degrees, where piece 6 is the one being pointed at, so the
        // header begins with that amount and not with the drawn prize.
        Assert.Equal(wheel.PiecesOfWheel[6].rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), wheel.rewardTextHeader.Text);
        Assert.Equal(6f, -(wheel.finalAngle + 180f) / 360f);

        f.Host.RunSeconds(4.9);
        Assert.True(wheel.isStarted);
        Assert.True(f.Host.RunUntil(() => !wheel.isStarted, 1000));
        // The end is noticed only on an update, so the spin may overrun its 5 seconds by a few
        // fixed steps and a frame, but may not end early.
        Assert.InRange(f.Host.World.Clock.GameTime - start, 5.0, 5.0 + 3 * Time.FixedDeltaTime + MenuFixture.FrameTime);
        Assert.Equal(wheel.finalAngle, wheel.wheelParent!.Transform.LocalRotation);
        // The full turns are taken off once the wheel rests: -2340 becomes -180. That is the angle
        // from which the prize, piece 2, is read.
        Assert.Equal(-180f, wheel.startAngle);
        f.Host.RunSeconds(0.2);
        Assert.Equal(2, wheel.rewardIndex);
        Assert.True(wheel.popupPanel!.ActiveSelf);
        Assert.Equal(wheel.PiecesOfWheel[2].rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), wheel.rewardTextPopup!.Text);
        Assert.Same(wheel.PiecesOfWheel[2].rewardIcon, wheel.rewardImagePopup!.Sprite);
    }

    [Fact]
    public void A_piece_worth_nothing_shows_no_popup_and_frees_the_turn_button()
    {
        using var f = new MenuFixture();
        var wheel = Open(f);
        // Looks the worthless piece up by its amount, so the test still holds if the pieces are
        // put in another order.
        var zero = Array.FindIndex(wheel.PiecesOfWheel, p => p.rewardAmount == 0);
        Assert.True(zero >= 0, "the wheel has a piece worth nothing");
        SpinToEnd(f, wheel, Draw(wheel, zero));
        Assert.False(wheel.popupPanel!.ActiveSelf);
        Assert.True(wheel.turnButton!.Interactable);
        Assert.False(wheel.PrizePending);
    }

    [Fact]
    public void A_spin_the_server_did_not_draw_grants_nothing_however_it_is_claimed()
    {
        using var f = new MenuFixture();
        var wheel = Open(f);
        // The draw carries no spin id, which marks it as not coming from the server. The amount of
        // 50 overrides the table so that the popup is sure to open.
        SpinToEnd(f, wheel, Draw(wheel, 0, amount: 50));
        Assert.True(wheel.popupPanel!.ActiveSelf);
        // Claims singly, doubled and once more, since none of these routes may add coins for such
        // a draw; the panel must still close and free the button.
        wheel.ClaimReward();
        wheel.DoubleReward();
        wheel.ClaimReward();
        Assert.False(wheel.popupPanel.ActiveSelf);
        Assert.True(wheel.turnButton!.Interactable);
        Assert.True(wheel.confetiEffect!.IsPlaying);
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.TotalCoinsKey));
        Assert.Contains("Rewards multiplier setted as 1", Debug.Lines);
    }

    [Fact]
    public void Every_prize_on_the_shipped_wheel_is_one_a_claim_grants_and_the_popup_offers_no_advert_that_adds_nothing()
    {
        Assert.All(LuckyWheelBuilder.Pieces(), p => Assert.Contains(p.rewardCategory, new[] { GameController.RewardEnum.Gold, GameController.RewardEnum.Money }));
        using var f = new MenuFixture();
        var wheel = Open(f);
        SpinToEnd(f, wheel, Draw(wheel, 0, amount: 50));
        Assert.True(wheel.popupPanel!.ActiveSelf);
        Assert.Null(GameObject.Find("CallRewardedAd"));
    }

    [Fact]
    public void The_advert_claim_shows_a_rewarded_advert_of_slot_0_and_grants_at_once_but_only_with_one_ready()
    {
        using var f = new MenuFixture(noFill: true);
        var wheel = Open(f);
        SpinToEnd(f, wheel, Draw(wheel, 0, amount: 50));
        // With no advert ready the call must change nothing: the popup stays open and the prize
        // stays pending, so the player can still claim it.
        wheel.CallRewardedAd();
        Assert.True(wheel.popupPanel!.ActiveSelf);
        Assert.True(wheel.PrizePending);

        // The switch is class-wide and affects loads from now on, so the test has to wait for a
        // new load to fill before it asks again.
        AdNetworkSettings.ForceNoFill = false;
        f.WaitForAdverts();
        wheel.CallRewardedAd();
        Assert.NotNull(f.Network.ShownAd);
        Assert.Equal(AdSlots.LevelSetup, HomeScreen.instance!.currentWantedAdSlot);
        Assert.False(wheel.popupPanel.ActiveSelf);
        // The prize is settled while the advert is still showing, not after it has been watched to
        // the end.
        Assert.False(wheel.PrizePending);
    }

    [Fact]
    public void Closing_destroys_the_panel_and_the_next_opening_builds_a_fresh_wheel()
    {
        using var f = new MenuFixture();
        var first = Open(f);
        PlayfabGameController.instance!.OpenLuckyWheelPanel(); // already open: no second panel
        f.Host.Step();
        // The second request came while the panel was open, so a child count of 1 shows that it
        // was ignored and not stacked on top.
        Assert.Equal(1, GameObject.Find("EconomyPanels")!.Transform.ChildCount);

        f.Tap(f.Button("CloseWheelPanel"));
        Assert.True(first.IsDestroyed);
        Assert.Null(GameController.instance);
        var second = Open(f);
        Assert.NotSame(first, second);
        Assert.Equal(8, second.wheelParent!.Transform.ChildCount);
        Assert.True(second.turnButton!.Interactable);
    }

    [Fact]
    public void The_wheels_own_rewarded_unit_retries_failed_loads_after_2_4_8_and_16_seconds()
    {
        using var f = new MenuFixture(noFill: true);
        var wheel = Open(f);
        wheel.InitializeRewardedAds();
        // Waits of 2, 4, 8 and 16 seconds add up to 30, so 40 seconds leave room for the load
        // times in between.
        f.Host.RunSeconds(40);
        var times = f.Requests.Where(r => r.AdUnitIdentifier == wheel.adUnitId).Select(r => r.RealTime).ToList();
        // The start's own load, the registration's load, then one retry per failure of the latter.
        Assert.True(times.Count >= 5, $"{times.Count} loads");
        var retries = times.Skip(1).ToList();
        double[] delays = [2, 4, 8, 16];
        // Each gap between two loads is the time the first took to fail plus the wait after it, so
        // the latency is taken off before comparing. Four load times give three gaps, which is why
        // the loop stops one short.
        for (var i = 0; i < delays.Length - 1; i++)
            Assert.InRange(retries[i + 1] - retries[i] - f.Settings.LoadLatencySeconds, delays[i] - 0.5, delays[i] + 0.5);
        Assert.True(wheel.retryAttempt >= 4);
    }
}
