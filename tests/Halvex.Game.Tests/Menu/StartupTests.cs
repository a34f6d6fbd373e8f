/*
 * Checks how the menu starts for a new player, for a returning one and without a working cloud
 * store. The first-login mark in the store separates the first two cases, and the debug log shows
 * which way was taken.
 */
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Menu;

public class StartupTests
{
    [Fact]
    public void A_first_run_stores_the_defaults_marks_the_first_login_and_shows_the_tutorial()
    {
        // No loot or card table is passed, so the fixture stores no progress and no first-login
        // mark, and the menu has to write the defaults itself.
        using var f = new MenuFixture(tutorialDone: false);
        var cloud = CloudKeyValueStore.Shared;
        Assert.True(cloud.GetBool(Save.FirstLoginDoneKey));
        Assert.Equal("1#0#0#0#0#0#0#0#0#0#0#0#", cloud.GetString(Save.GcLevelKey));
        Assert.Contains("First time loading...", Debug.Lines);
        Assert.True(MenuManager.tutorial);
        Assert.True(f.Menu.TutorialCanvas!.ActiveSelf);
        Assert.Equal(0, MenuManager.BonusLuckInt);

        f.Tap(f.Button("CloseTutorial"));
        Assert.False(f.Menu.TutorialCanvas.ActiveSelf);
    }

    [Fact]
    public void A_returning_player_loads_normally_without_the_tutorial()
    {
        // Passing any loot makes the fixture set the first-login mark; its default also marks the
        // tutorial as done.
        using var f = new MenuFixture(loot: [5]);
        Assert.Contains("Normal loading...", Debug.Lines);
        Assert.False(MenuManager.tutorial);
        Assert.False(f.Menu.TutorialCanvas!.ActiveSelf);
    }

    [Fact]
    public void While_the_cloud_store_is_unavailable_the_menu_logs_and_tries_again_every_3_seconds()
    {
        using var f = new MenuFixture(load: false);
        var blocked = Path.Combine(Path.GetTempPath(), "halvex-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "a file where the store's folder should be");
        try
        {
            // The store's folder would have to lie beneath a plain file, so it cannot be created
            // on any platform.
            CloudKeyValueStore.Use(new CloudKeyValueStore(Path.Combine(blocked, "store")));
            Assert.False(CloudKeyValueStore.Shared.IsAvailable);
            // Opened directly, because f.Load would wait for a menu that never finishes loading
            // and fail the test.
            GameLaunch.OpenMenu();
            // The half second shifts the checks to about 0.5, 3.5 and 6.5 seconds, well clear of
            // the tries at about 0, 3 and 6.
            f.Host.RunSeconds(0.5);
            int Tries() => Debug.Lines.Count(l => l.EndsWith("Unable to load data from GoogleCloud!", StringComparison.Ordinal));
            Assert.Equal(1, Tries());
            f.Host.RunSeconds(3);
            Assert.Equal(2, Tries());
            f.Host.RunSeconds(3);
            Assert.Equal(3, Tries());
            Assert.False(f.Menu.IsLoaded);
            Assert.True(loading.IsLoading);
        }
        finally
        {
            File.Delete(blocked);
        }
    }
}
