/*
 * Checks that the accessibility choices are stored, read back within their limits and obeyed by
 * the HUD. The settings view is driven through the methods its rows call, with the labels, the
 * stored preferences and the world's text scale read afterwards. The remaining tests set a
 * preference directly and look at its effect on particle counts and on the reel's prize frame.
 * Each test makes its HudFixture first, since the objects and settings it touches belong to that
 * running world.
 */
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Game.Scenes.Hud;

namespace Halvex.Game.Tests.Hud;

public sealed class AccessibilityTests
{
    private static (AccessibilitySettingsView View, Label Motion, Label Scale) SettingsRows()
    {
        var go = new GameObject("Rows");
        var motion = new GameObject("ToggleReducedMotion Text").AddComponent<Label>();
        var scale = new GameObject("NextUiScale Text").AddComponent<Label>();
        var view = go.AddComponent<AccessibilitySettingsView>(v => (v.ReducedMotionText, v.UiScaleText) = (motion, scale));
        return (view, motion, scale);
    }

    [Fact]
    public void The_settings_rows_store_each_choice_and_the_text_size_applies_at_once()
    {
        using var f = new HudFixture();
        var (view, motion, scale) = SettingsRows();
        f.Host.Step();
        Assert.Equal(("Calm motion: off", "Text size: 100 %"), (motion.Text, scale.Text));

        view.ToggleReducedMotion();
        view.NextUiScale();

        Assert.Equal(("Calm motion: on", "Text size: 125 %"), (motion.Text, scale.Text));
        // No frame is stepped between the call and this check, so the new scale has to reach the
        // world inside NextUiScale itself.
        Assert.Equal(1.25f, f.Host.World.Ui.TextScale);
        PlayerPrefs.Reset(); // read back from the disk
        Assert.Equal((true, 1.25f), (Accessibility.ReducedMotion, Accessibility.UiScale));

        // The choices go round: 100, 125, 150 and then 100 % again, so two more steps from 125 end
        // at the start.
        view.NextUiScale();
        view.NextUiScale();
        Assert.Equal("Text size: 100 %", scale.Text);
        Assert.Equal(1f, f.Host.World.Ui.TextScale);
    }

    /// <summary>
    /// The values are written under the raw key, as a damaged or edited store might hold them. NaN
    /// needs its own row because every ordered comparison with it is false, so a plain clamp or
    /// nearest search can let it through.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1.25f)]
    [InlineData(9f, 1.5f)]
    [InlineData(0.2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_stored_text_size_between_or_beyond_the_choices_reads_as_the_nearest(float stored, float read)
    {
        using var f = new HudFixture();
        PlayerPrefs.SetFloat(Accessibility.UiScaleKey, stored);
        Assert.Equal(read, Accessibility.UiScale);
    }

    /// <summary>
    /// Twelve become 12 / 3 = 4, but two still give one, where whole-number division would give
    /// none and the effect would vanish.
    /// </summary>
    [Theory]
    [InlineData(false, 12, 12)]
    [InlineData(true, 12, 4)]
    [InlineData(true, 2, 1)]
    public void Reduced_motion_throws_a_third_of_the_particles(bool reduced, int asked, int thrown)
    {
        using var f = new HudFixture();
        Accessibility.ReducedMotion = reduced;
        Assert.Equal(thrown, Accessibility.Particles(asked));
    }

    // The reel's prize frame while the reel runs: how often it turns yellow, sampled every frame for 3 s.
    private static (int Flashes, int DistinctColours) PrizeFrameOver3Seconds(HudFixture f)
    {
        var canvas = UiBuild.Canvas("ReelCanvas", 0).Transform;
        var reel = HudBuilder.Reel(canvas, out _, out var highlight);
        reel.Enabled = false; // shown as the reel shows it while it rolls
        // Switches on the highlight and each of its ancestors up to the root, so that no hidden
        // parent keeps the frame out of play.
        for (var t = highlight.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        var frame = highlight.GameObject.GetComponent<Image>()!;
        highlight.SetBool(BonusFeatures.PlayParameter, true);
        var (flashes, wasYellow, colours) = (0, false, new HashSet<Color>());
        // 120 frames make 3 s at a step of 1/40 s, so this count depends on the fixture's default
        // frame time.
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step();
            colours.Add(frame.Color);
            // Yellow is told by its low blue share. Only the change into yellow is counted, so a
            // flash that lasts several frames counts once.
            var yellow = frame.Color.B < 0.5f;
            if (yellow && !wasYellow) flashes++;
            wasYellow = yellow;
        }
        return (flashes, colours.Count);
    }

    [Fact]
    public void The_prize_frame_flashes_at_most_three_times_a_second_and_not_at_all_with_reduced_motion()
    {
        using var f = new HudFixture();
        var (flashes, _) = PrizeFrameOver3Seconds(f);
        Assert.InRange(flashes, 4, 3 * 3); // it does flash, and no more than 3 times in each of the 3 seconds

        Accessibility.ReducedMotion = true;
        var (steadyFlashes, colours) = PrizeFrameOver3Seconds(f);
        // A steady yellow frame still counts as one flash, because wasYellow starts out false; the
        // single colour is what proves that nothing changes.
        Assert.Equal((1, 1), (steadyFlashes, colours));
    }
}
