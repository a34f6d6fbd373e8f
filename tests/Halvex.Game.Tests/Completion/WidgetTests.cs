/*
 * Tests small timed widgets: the tournament countdown, the typed-out text, the start-up bar and
 * the falling menu tokens. Each test opens a CompletionFixture, builds bare game objects with the
 * component under test, steps the headless host or runs it for some seconds, and reads the
 * component's fields, labels and log lines. Several widgets depend on static state such as
 * IngameManager.GameRunning, Time.ClockScale, PlayerPrefs and movement.graficcardBonusFromMenu, so
 * the tests set these before the frames that use them.
 */
using Halvex.Game.Art.Hud.Completion;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes.Completion;

namespace Halvex.Game.Tests.Completion;

public class Timer1Tests
{
    /// <summary>
    /// Seconds are cut, not rounded, so 119.99 reads 01:59; a value below zero reads 00:00.
    /// </summary>
    [Theory]
    [InlineData(120f, "02:00")]
    [InlineData(119.99f, "01:59")]
    [InlineData(61f, "01:01")]
    [InlineData(59.5f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(-0.3f, "00:00")]
    public void The_label_shows_minutes_and_seconds_with_two_digits(float remaining, string text)
        => Assert.Equal(text, Timer1.Format(remaining));

    /// <summary>
    /// Builds the least a countdown needs: an IngameManager holding the end panel, and a timer on
    /// the same object as its label. The panel is returned so that a test can hide it and see
    /// whether it comes back.
    /// </summary>
    private static (Timer1 Timer, Label Label, GameObject EndPanel) Tournament()
    {
        var endPanel = new GameObject("TournamentEndPanel");
        new GameObject("Manager").AddComponent<IngameManager>(m => m.TournamentEndPanel = endPanel);
        var label = new GameObject("TimerText").AddComponent<Label>();
        var timer = label.GameObject.AddComponent<Timer1>(t => t.timerText = label);
        return (timer, label, endPanel);
    }

    [Fact]
    public void It_counts_only_running_time_and_shows_the_end_panel_once_after_120_seconds()
    {
        using var f = new CompletionFixture();
        var (timer, label, endPanel) = Tournament();
        f.Host.Step();
        // A new object starts active, so the panel is hidden by hand; from here on an active panel
        // means the timer showed it.
        endPanel.SetActive(false);
        Assert.Equal("02:00", label.Text);

        // The two gates are tried one at a time: first the game is not running, then it runs with
        // the clock scale at zero. Five seconds of either must leave the full 120.
        IngameManager.GameRunning = false;
        f.RunSeconds(5);
        Assert.Equal(120f, timer.timeRemaining);

        IngameManager.GameRunning = true;
        Time.ClockScale = 0; // paused
        f.RunSeconds(5);
        Assert.Equal(120f, timer.timeRemaining);

        Time.ClockScale = 1;
        // After 59.5 s about 60.5 s remain, which is cut to 01:00. The next 60.4 s bring the total
        // to 119.9 s, just short of the end, and the last 0.2 s cross it.
        f.RunSeconds(59.5);
        Assert.Equal("01:00", label.Text);
        f.RunSeconds(60.4);
        Assert.False(endPanel.ActiveSelf);

        f.RunSeconds(0.2);
        Assert.True(timer.once);
        Assert.True(endPanel.ActiveSelf);
        Assert.Equal(0f, Time.ClockScale); // the end panel pauses the game
        Assert.Equal("00:00", label.Text);

        // Hiding the panel and restarting the clock gives the expired timer two seconds in which
        // it could open the panel again.
        endPanel.SetActive(false);
        Time.ClockScale = 1;
        f.RunSeconds(2);
        Assert.False(endPanel.ActiveSelf);
    }

    [Fact]
    public void A_last_frame_that_overshoots_reads_00_00()
    {
        using var f = new CompletionFixture();
        var (timer, label, _) = Tournament();
        f.Host.Step();
        IngameManager.GameRunning = true;
        // Less than one frame is left, so a single step takes the remaining time below zero while
        // the label stays at 00:00.
        timer.timeRemaining = 0.01f;
        f.Host.Step();
        Assert.True(timer.timeRemaining < 0);
        Assert.Equal("00:00", label.Text);
        Assert.True(timer.once);
    }
}

public class TextAnimationTests
{
    /// <summary>
    /// A frame lasts 33.3 ms, so the 50 ms delay is first passed after two frames, at 66.7 ms. The
    /// overshoot is dropped: if it were carried over, the third character, due at 150 ms, would
    /// show in the fifth frame (167 ms) and not in the sixth.
    /// </summary>
    [Fact]
    public void At_30_frames_per_second_and_a_50_ms_delay_one_character_comes_every_second_frame()
    {
        using var f = new CompletionFixture(frameTime: 1f / 30f);
        var label = new GameObject("Text").AddComponent<Label>(l => l.Text = "pgu");
        label.GameObject.AddComponent<TextAnimation>(t => t.textComponent = label);

        var seen = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            f.Host.Step();
            seen.Add(label.Text);
        }
        Assert.Equal(new[] { "", "p", "p", "pg", "pg", "pgu", "pgu", "pgu" }, seen);
    }

    [Fact]
    public void The_rich_label_is_typed_when_there_is_no_plain_one()
    {
        // A 0.1 s frame is longer than the 50 ms delay, so the four frames run here are enough for
        // two characters.
        using var f = new CompletionFixture(frameTime: 0.1f);
        var rich = new GameObject("Rich").AddComponent<RichLabel>(l => l.Text = "ab");
        var typer = rich.GameObject.AddComponent<TextAnimation>(t => t.richTextComponent = rich);
        f.Host.Step();
        Assert.Equal("ab", typer.fullText);
        f.Host.RunFrames(3);
        Assert.Equal("ab", rich.Text);
    }

    /// <summary>
    /// Twenty frames leave the index at 0 and the current text empty; the bare component has
    /// neither kind of label, so it also covers running without a target.
    /// </summary>
    [Fact]
    public void An_empty_text_or_no_label_does_nothing()
    {
        using var f = new CompletionFixture();
        var label = new GameObject("Text").AddComponent<Label>(l => l.Text = "");
        var typer = label.GameObject.AddComponent<TextAnimation>(t => t.textComponent = label);
        var bare = new GameObject("Bare").AddComponent<TextAnimation>();
        f.Host.RunFrames(20);
        Assert.Equal("", label.Text);
        Assert.Equal(0, typer.characterIndex);
        Assert.Equal("", bare.currentText);
    }
}

public class ImageFillControllerTests
{
    private static (ImageFillController Bar, Slider Slider) StartupBar()
    {
        var go = new GameObject("StartupBar");
        var slider = go.AddComponent<Slider>();
        var bar = go.AddComponent<ImageFillController>(c => c.fillSlider = slider);
        return (bar, slider);
    }

    /// <summary>
    /// A fillSpeed of 0.5 per second takes the slider from 0 to 1 in 2 s. It should stand near 0.5
    /// after one second, with the range allowing for whole frames, and the run to 2.05 s passes the
    /// end. The advert request is seen through its log line, which needs the terms accepted
    /// beforehand.
    /// </summary>
    [Fact]
    public void The_bar_fills_in_2_game_seconds_then_hides_and_asks_for_the_app_open_advert()
    {
        using var f = new CompletionFixture();
        PlayerPrefs.SetInt(agbs.AcceptedKey, 1);
        var (bar, slider) = StartupBar();
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0.5f, bar.fillSpeed);

        f.RunSeconds(1);
        Assert.InRange(slider.Value, 0.45f, 0.55f);
        Assert.True(bar.GameObject.ActiveSelf);

        f.RunSeconds(1.05);
        Assert.Equal(1f, slider.Value);
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.False(bar.isFilling);
        Assert.True(Debug.Contains("SHOW OPEN"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_app_open_advert_is_asked_for_only_once_the_terms_are_accepted(int accepted, bool asked)
    {
        using var f = new CompletionFixture();
        if (accepted == 1) PlayerPrefs.SetInt(agbs.AcceptedKey, 1);
        StartupBar();
        f.RunSeconds(2.1);
        Assert.Equal(asked, Debug.Contains("SHOW OPEN"));
    }

    [Fact]
    public void A_paused_clock_holds_the_bar_and_showing_it_again_starts_from_empty()
    {
        using var f = new CompletionFixture();
        var (bar, slider) = StartupBar();
        f.RunSeconds(0.5);
        var held = slider.Value;
        Time.ClockScale = 0;
        f.RunSeconds(5);
        Assert.Equal(held, slider.Value);
        Assert.True(bar.isFilling);
        Time.ClockScale = 1;
        // About a quarter was filled before the pause, so some 1.5 s remain and two seconds are
        // enough to finish and hide the bar.
        f.RunSeconds(2);
        Assert.False(bar.GameObject.ActiveSelf);

        // Activating the object is enough to restart the bar: the slider is read as 0 with no
        // frame run in between.
        bar.GameObject.SetActive(true);
        Assert.Equal(0f, slider.Value);
        Assert.True(bar.isFilling);
    }
}

public class ManuParticleTests
{
    /// <summary>
    /// No frame is run after the tokens are made, so the checks see what creation alone sets. The
    /// static bonus flag is raised first to show that creating tokens clears it.
    /// </summary>
    [Fact]
    public void Tokens_take_a_random_picture_size_tilt_and_speed_within_their_ranges()
    {
        using var f = new CompletionFixture();
        var sprites = MenuTokenArt.Tokens;
        movement.graficcardBonusFromMenu = true;
        var tokens = Enumerable.Range(0, 200).Select(i =>
        {
            // The renderer goes on before the token component, whose SR must already hold it when
            // the checks below read it.
            var go = new GameObject("Token" + i);
            go.AddComponent<SpriteRenderer>();
            return go.AddComponent<ManuParticle>(p => p.AllTokenSprites = sprites);
        }).ToList();

        Assert.False(movement.graficcardBonusFromMenu);
        Assert.All(tokens, t =>
        {
            Assert.Contains(t.SR!.Sprite, sprites);
            var s = t.Transform.LocalScale;
            Assert.InRange(s.X, 0.06f, 0.3f);
            Assert.Equal(s.X, s.Y);
            // Both bounds are inclusive, and the next check rules out fractions, so the tilt is a
            // whole number of degrees from -60 to 59.
            Assert.InRange(t.Transform.LocalRotation, -60f, 59f);
            Assert.Equal(MathF.Round(t.Transform.LocalRotation), t.Transform.LocalRotation);
            Assert.InRange(t.speed, 1f, 4f);
        });
        Assert.True(tokens.Select(t => t.SR!.Sprite).Distinct().Count() > 8);
    }

    [Fact]
    public void A_token_falls_at_its_speed_and_goes_once_below_minus_6()
    {
        using var f = new CompletionFixture();
        var go = new GameObject("Token");
        go.Transform.LocalPosition = new Vector3(1.5f, 0, 3);
        go.AddComponent<SpriteRenderer>();
        var token = go.AddComponent<ManuParticle>(p => p.AllTokenSprites = MenuTokenArt.Tokens);
        // Replaces the random speed so the distances are known: y is -2 after 1 s, -5.9 after 2.95
        // s (still there) and about -6.1 after 3.05 s (destroyed). The x position is kept, while z
        // goes from 3 to 0.
        token.speed = 2;
        f.RunSeconds(1);
        Assert.Equal(-2f, go.Transform.LocalPosition.Y, 3);
        Assert.Equal(1.5f, go.Transform.LocalPosition.X);
        Assert.Equal(0f, go.Transform.LocalPosition.Z);
        f.RunSeconds(1.95);
        Assert.False(go.IsDestroyed);
        f.RunSeconds(0.1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Tokens_behind_the_menu_are_faint_enough_to_leave_labels_of_their_colour_readable()
    {
        using var f = new CompletionFixture();
        var token = MenuTokenSpawner.Token.Spawn();
        Assert.InRange(token.GetComponent<SpriteRenderer>()!.Color.A, 0.1f, 0.35f);
    }

    /// <summary>
    /// Creating a token clears the flag, so the true value read at the end must come from the call
    /// and not from an earlier test.
    /// </summary>
    [Fact]
    public void The_scene_control_unlocks_the_extra_card_for_the_next_level()
    {
        using var f = new CompletionFixture();
        var token = new GameObject("Token").AddComponent<ManuParticle>();
        token.UnlockExtraGCForNextLevel();
        Assert.True(movement.graficcardBonusFromMenu);
    }
}
