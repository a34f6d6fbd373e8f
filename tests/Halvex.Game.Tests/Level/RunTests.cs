/*
 * Runs levels and single parts on the headless host and checks how a build order becomes parts,
 * when the level ends, and how speed, clean-up, the enemy HP limit and tournament mode behave.
 * Input goes in through static fields such as IngameManager.LevelBuildString and through
 * PlayerPrefs, set before the controller takes its first step. Tests that play a level to its end
 * wait for InGameFertigGeladen and then set GameRunning and LevelMovSpeed themselves, which is
 * otherwise the countdown's work.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Play;

namespace Halvex.Game.Tests.Level;

public class RunTests
{
    [Fact]
    public void A_16_entry_build_order_builds_16_parts_the_15th_scroll_out_ends_it_and_the_bar_glides_to_the_end()
    {
        using var f = new LevelFixture();
        // Gives 0, 1, 2, 3, 4, 0 and so on up to a sixteenth entry of 0, so the order uses only
        // part numbers that exist.
        IngameManager.LevelBuildString = Enumerable.Range(0, 16).Select(i => i % 5).ToArray();
        MenuManager.tutorial = true; // enemies that get past cost no hearts, so the run cannot end in death
        var bar = LevelFixture.ProgressBar();
        f.Controller(withManager: true, progress: bar);
        f.Host.Step();
        // The bar's maximum is one less than the number of parts, 15 for 16, because the level
        // ends at the fifteenth scroll-out with the last part still in place.
        Assert.Equal(15, bar.MaxValue);
        Assert.Equal(1, bar.Value);

        Assert.True(f.Host.RunUntil(() => IngameManager.InGameFertigGeladen, 200));
        Assert.False(loading.IsLoading);
        IngameManager.GameRunning = true;
        // 12 is the speed at which scroll-outs stop adding to it, so the speed stays constant and
        // the largest bar step can be checked against a fixed limit.
        IngameManager.LevelMovSpeed = 12;

        var last = bar.Value;
        var largestStep = 0f;
        var reachedEnd = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            // Checked inside the condition, so a backward move is caught when it happens and not
            // lost in the final value.
            Assert.True(bar.Value >= last, "the bar never moves down");
            largestStep = Math.Max(largestStep, bar.Value - last);
            last = bar.Value;
            // Latches: once the bar has been seen at 15, the flag stays set whatever the bar does
            // later.
            reachedEnd |= bar.Value >= 15;
            return LevelDone.leveldone;
        }, 10_000));
        f.Host.Step();

        var manager = IngameManager.Instance!;
        Assert.Equal(16, LevelStats.PartsBuilt);
        Assert.Equal(16, manager.LevelLoadIndex);
        Assert.Single(f.Live<LevelMovement>()); // 16 built, 15 scrolled out
        // The level keeps scrolling through level completion's run-out; stopping it is completion's job.
        Assert.True(reachedEnd || bar.Value >= 14.9f);
        // At speed 12 and 40 frames a second the level moves 0.3 units a frame; divided by 32 that
        // is 0.009375 of the bar. A bar that jumped by a whole part would fail, and the 1e-4 only
        // absorbs float rounding.
        Assert.True(largestStep <= 12f / 40f / 32f + 1e-4f, $"step {largestStep}");
    }

    /// <summary>
    /// The cases place unknown numbers singly in the middle, side by side, and at the very end. An
    /// unknown part still counts as built: { 0, 1, 2, 200, 3, 4 } must give 6 parts and one log
    /// line, for 200.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 200, 3, 4 }, 1)]
    [InlineData(new[] { 0, 1, 2, 200, 300, 3, 4 }, 2)]
    [InlineData(new[] { 0, 1, 2, 3, 105, 106, 107 }, 3)]
    public void Unknown_parts_scroll_in_as_empty_stretches_and_the_level_still_ends(int[] order, int unknown)
    {
        using var f = new LevelFixture();
        IngameManager.LevelBuildString = order;
        MenuManager.tutorial = true;
        f.Controller(withManager: true);
        Assert.True(f.Host.RunUntil(() => IngameManager.InGameFertigGeladen, 200));
        IngameManager.GameRunning = true;
        IngameManager.LevelMovSpeed = 12;

        Assert.True(f.Host.RunUntil(() => LevelDone.leveldone, 10_000), "the level never ended");

        Assert.Equal(order.Length, LevelStats.PartsBuilt);
        Assert.Equal(unknown, Debug.Lines.Count(l => l.Contains("does not exist", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A scroll-out adds 0.2 when the speed before it is below 12. The test is made before the
    /// addition and the sum is not clamped, so 11.9 becomes 12.1, while 12.0 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(11.9f, 12.1f)]
    [InlineData(12.0f, 12.0f)]
    [InlineData(4f, 4.2f)]
    public void A_scroll_out_raises_the_speed_until_it_reaches_12(float before, float after)
    {
        using var f = new LevelFixture();
        var part = new GameObject("Part");
        // Placed just short of the scroll-out point, so that two frames are enough even in the
        // slowest case, where speed 4 moves the part 0.1 units a frame.
        part.AddComponent<LevelMovement>(m => m.posY = -31.9f);
        IngameManager.GameRunning = true;
        IngameManager.LevelMovSpeed = before;
        f.Host.RunFrames(2);
        Assert.Equal(after, IngameManager.LevelMovSpeed, 4);
        Assert.True(part.IsDestroyed);
    }

    /// <summary>
    /// The limit includes -6 itself: the walls at -6.5 and -6 go and the one at -5 stays. The enemy
    /// hangs at -6.5 too, so it is its tag, gegner, and not its height that spares it.
    /// </summary>
    [Fact]
    public void Clean_up_removes_walls_below_minus_6_within_a_fifth_of_a_second_and_spares_enemies()
    {
        using var f = new LevelFixture();
        var part = new GameObject("Part");
        part.AddComponent<LevelMovement>(m => m.posY = 0);
        GameObject Child(string name, float y, string tag)
        {
            var c = new GameObject(name) { Tag = tag };
            c.Transform.SetParent(part.Transform, keepWorld: false);
            c.Transform.LocalPosition = new Vector3(0, y, 0);
            return c;
        }
        var low = Child("LowWall", -6.5f, "Untagged");
        var edge = Child("EdgeWall", -6f, "Untagged");
        var high = Child("HighWall", -5f, "Untagged");
        var enemy = Child("Enemy", -6.5f, "gegner");
        IngameManager.GameRunning = false; // the clean-up runs while the level is halted too

        // One frame is added to the 0.2 s, 0.225 s in all, because a timed wait ends on the first
        // frame at or past its time.
        f.Host.RunSeconds(0.2 + 1 / 40.0);
        Assert.True(low.IsDestroyed);
        Assert.True(edge.IsDestroyed);
        Assert.False(high.IsDestroyed);
        Assert.False(enemy.IsDestroyed);
    }

    /// <summary>
    /// The cases sit on both sides of the steps and agree with level / 200 + 1 in whole numbers:
    /// 199 gives 1, 200 gives 2, 999 gives 5 and 1000 gives 6.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(599, 3)]
    [InlineData(999, 5)]
    [InlineData(1000, 6)]
    public void The_level_number_sets_the_enemy_hp_limit(int level, int limit)
    {
        using var f = new LevelFixture();
        MenuManager.currentLevelIndex = level;
        IngameManager.LevelBuildString = new[] { 0, 1 };
        f.Controller(withManager: true);
        f.Host.Step();
        Assert.Equal(limit, IngameManager.MaxHPLimit);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_tournament_run_shows_the_timer_instead_of_the_hearts(int inTournament, bool timer)
    {
        using var f = new LevelFixture();
        // The key has to be spelled exactly as the game reads it; a corrected spelling here alone
        // would leave the flag unseen.
        PlayerPrefs.SetInt("IsInTournamanet", inTournament);
        IngameManager.LevelBuildString = new[] { 0, 1 };
        var timerPanel = new GameObject("Timer");
        var hearts = new GameObject("Hearts");
        var endPanel = new GameObject("End");
        var go = f.Controller(withManager: false);
        // The manager is added by hand, not by the fixture, so that its panels are assigned before
        // the first step decides which of them to show.
        go.AddComponent<IngameManager>(m =>
        {
            m.TimerPanel = timerPanel;
            m.HealthHearts = hearts;
            m.TournamentEndPanel = endPanel;
        });
        f.Host.Step();
        Assert.Equal(timer, timerPanel.ActiveSelf);
        Assert.Equal(!timer, hearts.ActiveSelf);
        Assert.False(endPanel.ActiveSelf);
    }

    [Fact]
    public void Submitting_a_tournament_score_resets_the_flag_before_the_menu_opens()
    {
        using var f = new LevelFixture();
        var menuSawFlag = -1;
        // Reads the flag at the moment the menu scene opens, which is what makes this a test of
        // order. A missing key gives -1, as does a menu that never opened, so only a flag written
        // back as 0 beforehand passes.
        f.Host.RegisterScene(0, "MainMenu", () => menuSawFlag = PlayerPrefs.GetInt("IsInTournamanet", -1));
        PlayerPrefs.SetInt("IsInTournamanet", 1);
        IngameManager.LevelBuildString = new[] { 0, 1 };
        f.Controller(withManager: true);
        f.Host.Step();
        IngameManager.CoinsCollected = 42;
        IngameManager.Instance!.ActivateTournamentPanel();
        // The end panel freezes the clock. Submitting has to set the scale back to 1, or the menu
        // would open with time standing still.
        Assert.Equal(0, Time.ClockScale);
        IngameManager.Instance!.OnSubmitScore();
        f.Host.Step();
        Assert.Equal(0, menuSawFlag);
        Assert.Equal(1, Time.ClockScale);
    }

    [Fact]
    public void Coins_show_in_the_counter_once_the_scene_is_set_up()
    {
        using var f = new LevelFixture();
        IngameManager.LevelBuildString = new[] { 0, 1 };
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = new GameObject("Coins").AddComponent<Label>();
        var go = f.Controller(withManager: false);
        go.AddComponent<IngameManager>(m => m.CoinValueText = label);
        f.Host.RunUntil(() => IngameManager.InGameFertigGeladen, 200);
        // Set only after the scene reports ready; the single step that follows is all the counter
        // gets to pick up the new total.
        IngameManager.CoinsCollected = 17;
        f.Host.Step();
        Assert.Equal("17", label.Text);
    }
}
