/*
 * Checks when the game pauses by itself or by the Escape key, judged by the pause panel and the
 * game clock together. Input and focus changes are fed to the headless host and take effect when a
 * frame is stepped, so a step follows before the result is read. The running flag decides the
 * outcome: focus lost during play pauses at once, while focus lost earlier is held until the run
 * starts.
 */
using Halvex.Game.Level;

namespace Halvex.Game.Tests.Hud;

public sealed class PauseTests
{
    [Fact]
    public void Losing_the_focus_in_play_pauses_and_only_the_player_resumes()
    {
        using var f = new HudFixture();

        f.Host.SetFocus(false);
        f.Host.Step();
        Assert.True(f.Parts.PausePanel.ActiveSelf);
        Assert.Equal(0f, Time.ClockScale);

        f.Host.SetFocus(true); // coming back does not resume by itself
        f.RunSeconds(0.5);
        Assert.True(f.Parts.PausePanel.ActiveSelf);
        Assert.Equal(0f, Time.ClockScale);

        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.Parts.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.ClockScale);
    }

    [Fact]
    public void Escape_pauses_and_resumes_play()
    {
        using var f = new HudFixture();

        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        // Both values are captured here because the second Escape overwrites them before the
        // asserts run.
        var paused = f.Parts.PausePanel.ActiveSelf && Time.ClockScale == 0f;
        f.Host.PressKey(Key.Escape);
        f.Host.Step();

        Assert.True(paused);
        Assert.False(f.Parts.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.ClockScale);
    }

    [Fact]
    public void Focus_lost_outside_a_run_changes_nothing()
    {
        using var f = new HudFixture();
        // The flag is cleared by hand because the fixture starts with the run switched on.
        IngameManager.GameRunning = false;

        f.Host.SetFocus(false);
        f.Host.Step();

        Assert.False(f.Parts.PausePanel.ActiveSelf);
    }

    public enum BeforePlay { FocusStaysAway, FocusComesBack }

    /// <summary>Focus lost in the countdown or while dead: the level pauses when it runs, unless the player came back first.</summary>
    [Theory]
    [InlineData(BeforePlay.FocusStaysAway, true)]
    [InlineData(BeforePlay.FocusComesBack, false)]
    public void Focus_lost_before_play_pauses_the_level_once_it_runs(BeforePlay before, bool pauses)
    {
        using var f = new HudFixture();
        IngameManager.GameRunning = false;
        f.Host.SetFocus(false);
        f.Host.Step();
        // Focus returns while the run is still off, which must cancel the waiting pause; otherwise
        // the level would stop as soon as it started.
        if (before == BeforePlay.FocusComesBack) f.Host.SetFocus(true);
        f.Host.Step();
        Assert.False(f.Parts.PausePanel.ActiveSelf);

        IngameManager.GameRunning = true; // the countdown's "GO!", or a revive
        f.RunSeconds(0.2);

        Assert.Equal(pauses, f.Parts.PausePanel.ActiveSelf);
        Assert.Equal(pauses ? 0f : 1f, Time.ClockScale);
        if (!pauses) return;
        // Resumed by the player while the window is still in the background: it stays resumed.
        f.Host.PressKey(Key.Escape);
        // Half a second of frames with the focus still away shows that the lost focus is used up
        // by one pause and does not trigger another.
        f.RunSeconds(0.5);
        Assert.False(f.Parts.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.ClockScale);
    }
}
