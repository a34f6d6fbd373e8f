/*
 * Drives the loading screen on a headless host and checks when its cover lifts, when the countdown
 * runs and when the run begins. A test holds a LevelFixture, builds a loader through
 * SceneCommon.Loader and then steps frames by hand. Readiness is signalled by two static flags,
 * IngameManager.InGameFertigGeladen and loading.IsLoading, which the tests set themselves, so no
 * level has to be built. The outcome is read from the loader's objects and from static state on
 * IngameManager, Time and loading.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Game.Scenes.Hud;

namespace Halvex.Game.Tests.Level;

public class LoaderTests
{
    private static (loading Loader, Label Text, GameObject Countdown) GameSceneLoader()
    {
        var loader = SceneCommon.Loader(mainMenu: false, out var countdown);
        return (loader, loader.CountdownText!, countdown.GameObject);
    }

    [Fact]
    public void A_ready_scene_stays_covered_for_50_frames_then_counts_down_and_starts_the_run_at_speed_4()
    {
        using var f = new LevelFixture();
        // Starts at a speed other than 4, so the check at the end proves that the countdown wrote
        // the value.
        IngameManager.LevelMovSpeed = 9;
        var (loader, text, countdown) = GameSceneLoader();
        f.Host.Step();
        Assert.Equal(40, Time.TargetFrameRate);
        Assert.Equal(0.1f, Time.ClockScale);
        Assert.True(loader.LoadingCanvas!.ActiveSelf);

        // The scene reports ready at once.
        IngameManager.InGameFertigGeladen = true;
        loading.IsLoading = false;
        // Starts at 1 because the step taken before the flags were set is the first covered frame;
        // the loop adds the other 49.
        var frames = 1;
        while (!loader.closeCalled) { f.Host.Step(); frames++; }
        Assert.Equal(50, frames);
        Assert.Equal(1f, Time.ClockScale);

        var seen = new List<(string Text, double At)>();
        var started = f.Host.World.Clock.GameTime;
        Assert.True(f.Host.RunUntil(() =>
        {
            // The condition doubles as a recorder, run as the host steps. A caption is stored only
            // when it differs from the last one stored, so each of the four appears once, with the
            // game time at which it was first seen. A hidden countdown or an empty label is
            // skipped.
            if (countdown.ActiveSelf && (seen.Count == 0 || seen[^1].Text != text.Text) && text.Text.Length > 0)
                seen.Add((text.Text, f.Host.World.Clock.GameTime - started));
            return IngameManager.GameRunning;
        }, 1000));
        var runningAt = f.Host.World.Clock.GameTime - started;

        Assert.Equal(new[] { "3", "2", "1", "GO!" }, seen.Select(s => s.Text));
        // 1.5 / 40 is 0.0375 s, one and a half frames. The first caption gets three times that and
        // may come as late as 0.6125 s; each later gap may miss its length by 0.0375 s either way.
        var frame = 1.5 / 40.0; // waits end on the first frame at or past their time
        Assert.InRange(seen[0].At, 0.5, 0.5 + 3 * frame);               // after the 0.5 s uncovering
        Assert.InRange(seen[1].At - seen[0].At, 1.2 - frame, 1.2 + frame);
        Assert.InRange(seen[2].At - seen[1].At, 1.0 - frame, 1.0 + frame);
        Assert.InRange(seen[3].At - seen[2].At, 1.0 - frame, 1.0 + frame);
        Assert.InRange(runningAt - seen[3].At, 1.0 - frame, 1.0 + frame);
        Assert.Equal(4, IngameManager.LevelMovSpeed);
        Assert.False(countdown.ActiveSelf);
        Assert.False(loader.LoadingCanvas.ActiveSelf);
    }

    [Fact]
    public void The_countdown_draws_over_the_hud_and_under_the_pause_and_death_panels()
    {
        using var f = new LevelFixture();
        var (_, _, countdown) = GameSceneLoader();
        var order = countdown.GetComponent<Canvas>()!.SortingOrder;
        // InRange includes both ends, so the + 1 and - 1 keep the countdown strictly above the HUD
        // and strictly below the lower of the two panels. An equal order would fail.
        Assert.InRange(order, HudBuilder.CanvasOrder + 1, Math.Min(HudBuilder.PauseOrder, HudBuilder.DeathOrder) - 1);
    }

    [Fact]
    public void A_scene_that_never_reports_ready_stays_covered()
    {
        using var f = new LevelFixture();
        var (loader, _, countdown) = GameSceneLoader();
        // 400 frames is eight times the 50 after which a ready scene is uncovered, so a cover that
        // lifted by frame count alone would show up here.
        f.Host.RunFrames(400);
        Assert.False(loader.closeCalled);
        Assert.True(loader.LoadingCanvas!.ActiveSelf);
        Assert.False(countdown.ActiveSelf);
        Assert.False(IngameManager.GameRunning);
    }

    [Fact]
    public void On_the_tutorial_level_the_tutorial_screen_shows_instead_of_the_countdown()
    {
        using var f = new LevelFixture();
        var (loader, _, countdown) = GameSceneLoader();
        // A bare, inactive object replaces the loader's own tutorial screen. It has to start
        // inactive, or the check that it became active would prove nothing.
        var tutorial = new GameObject("Tutorial");
        tutorial.SetActive(false);
        loader.TutorialCanvas = tutorial;
        MenuManager.tutorial = true;
        IngameManager.InGameFertigGeladen = true;
        loading.IsLoading = false;
        f.Host.RunFrames(200);
        Assert.True(tutorial.ActiveSelf);
        Assert.False(countdown.ActiveSelf);
        Assert.False(IngameManager.GameRunning);
    }

    [Fact]
    public void The_game_scene_has_a_tutorial_screen_whose_start_button_runs_the_countdown()
    {
        using var f = new LevelFixture();
        var (loader, _, countdown) = GameSceneLoader();
        var tutorial = loader.TutorialCanvas;
        Assert.NotNull(tutorial);
        Assert.False(tutorial.ActiveSelf);
        MenuManager.tutorial = true;
        IngameManager.InGameFertigGeladen = true;
        loading.IsLoading = false;
        // Leaves room for the 50 covered frames and the half-second uncovering, about 70 frames at
        // 40 a second.
        f.Host.RunFrames(100);
        Assert.True(tutorial.ActiveSelf);
        Assert.False(IngameManager.GameRunning);

        // The player taps the start button: the screen closes and the countdown starts the level.
        var start = tutorial.GetComponentInChildren<Button>()!;
        // The tap goes to a point on the screen, the centre of the button's rectangle, and not to
        // the button itself, so layout and hit testing are covered as well as the click handler.
        f.Host.Tap(start.GameObject.GetComponent<UiRect>()!.ScreenRect.Center);
        Assert.False(tutorial.ActiveSelf);
        Assert.True(countdown.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => IngameManager.GameRunning, 400));
        Assert.Equal(4, IngameManager.LevelMovSpeed);
    }

    [Fact]
    public void The_menu_scene_has_no_tutorial_screen()
    {
        using var f = new LevelFixture();
        Assert.Null(SceneCommon.Loader(mainMenu: true, out _).TutorialCanvas);
    }

    [Fact]
    public void Open_panel_covers_the_screen_and_loads_the_scene_after_half_a_second()
    {
        using var f = new LevelFixture();
        var loaded = false;
        // The registered scene only raises a flag, which is enough to tell when the load happened.
        f.Host.RegisterScene(1, "Game", () => loaded = true);
        var loader = SceneCommon.Loader(mainMenu: true, out _);
        f.Host.Step();
        loader.OpenPanel(1);
        // The two runs bracket the half second: nothing may have loaded after 0.4 s, and the scene
        // must be there after 0.6 s in all.
        f.Host.RunSeconds(0.4);
        Assert.False(loaded);
        f.Host.RunSeconds(0.2);
        Assert.True(loaded);
        Assert.True(loading.IsLoading);
    }
}
