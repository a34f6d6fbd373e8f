/*
 * Checks the end of a level: the 8-second run-out, what is saved after it, the result panel, and
 * leaving for the menu. PlayingLevel puts the static run state in place, LevelCompleted starts the
 * timed sequence, and the fixture's clock moves it on. State sits in static fields, PlayerPrefs
 * and the cloud key-value store; CompletionFixture starts it fresh, so a test sets its values
 * after creating the fixture. The leaving tests skip the sequence and go straight to the exit,
 * where the stored loot and GoogleCloudService.Syncrone decide whether it must wait.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Completion;

public class LevelDoneTests
{
    /// <summary>
    /// Sets up a run in progress. The speed of 9 differs from the 4 that completion leaves behind,
    /// so the slowdown can be seen.
    /// </summary>
    private static void PlayingLevel(int level, int coins)
    {
        MenuManager.currentLevelIndex = level;
        IngameManager.CoinsCollected = coins;
        IngameManager.GameRunning = true;
        IngameManager.LevelMovSpeed = 9;
    }

    [Fact]
    public void The_level_scrolls_on_for_8_seconds_then_stops_keeps_card_and_loot_and_shows_the_panel()
    {
        using var f = new CompletionFixture();
        var parts = f.Completion();
        var save = Save.Ensure();
        PlayingLevel(level: 3, coins: 300);
        playerSc.GraficcardLevel = 4;
        playerSc.GraficcardXP = 12.9f;
        Assert.False(parts.Panel.ActiveSelf);

        parts.Done.LevelCompleted();
        Assert.True(LevelDone.leveldone);
        Assert.True(BonusFeatures.nomorelevelspawning);
        Assert.Equal(3, MenuManager.LevelDoneee);

        // 7.9 s lies just short of the 8 s run-out, and the 0.15 s run afterwards ends at 8.05 s,
        // so the two blocks of checks pin down the moment of the change.
        f.RunSeconds(7.9);
        Assert.True(IngameManager.GameRunning);
        Assert.False(parts.Panel.ActiveSelf);
        Assert.Equal(0, save.GetLevelLoot(3));

        f.RunSeconds(0.15);
        Assert.False(IngameManager.GameRunning);
        Assert.Equal(4, IngameManager.LevelMovSpeed);
        Assert.Equal(4, save.GetGcLevel(1));
        Assert.Equal(12, save.GetGcXp(1)); // cut towards zero
        Assert.Equal(300, save.GetLevelLoot(3));
        // Card 1 is the first entry of the list. Entries end in #, and the untouched ones stay 0.
        Assert.Equal("4#0#0#0#0#0#0#0#0#0#0#0#", CloudKeyValueStore.Shared.GetString(Save.GcLevelKey));
        Assert.False(GoogleCloudService.Syncrone); // new loot waits for the cloud
        Assert.True(parts.Panel.ActiveInHierarchy);
        Assert.Contains(Labels(parts.Panel), l => l.Text == "300");
        Assert.Contains(Labels(parts.Panel), l => l.Text == "Level 3");
        // The running score is kept by the time the panel offers its back button.
        Assert.Equal(300, PlayerPrefs.GetInt(LevelDone.LevelScoreKey, 0));

        // Runs on to 8.65 s to show that the score is not added a second time.
        f.RunSeconds(0.6);
        Assert.Equal(300, PlayerPrefs.GetInt(LevelDone.LevelScoreKey, 0));
    }

    [Fact]
    public void A_second_call_during_the_sequence_does_nothing()
    {
        using var f = new CompletionFixture();
        var parts = f.Completion();
        Save.Ensure();
        PlayingLevel(level: 1, coins: 40);
        parts.Done.LevelCompleted();
        f.RunSeconds(4);
        // This call comes 4 s into the sequence. A second sequence would finish well within the
        // next 20 s and raise the score to 80.
        parts.Done.LevelCompleted();
        f.RunSeconds(20);
        Assert.Equal(40, PlayerPrefs.GetInt(LevelDone.LevelScoreKey, 0));
    }

    [Theory]
    [InlineData(300, 300, 300, true)]   // equal: not overwritten, nothing to synchronise
    [InlineData(300, 301, 301, false)]  // one higher: overwritten, the cloud save is out of step
    [InlineData(500, 200, 500, true)]   // worse: the best stays
    public void The_level_keeps_its_best_loot_and_the_score_grows_by_every_run(int best, int coins, int stored, bool syncrone)
    {
        using var f = new CompletionFixture();
        var parts = f.Completion();
        var save = Save.Ensure();
        save.SetLevelLoot(7, best);
        // Starts as the opposite of the expected value, so the check passes only if the flag is
        // really changed, in either direction.
        GoogleCloudService.Syncrone = !syncrone;
        PlayerPrefs.SetInt(LevelDone.LevelScoreKey, 1000);
        PlayingLevel(level: 7, coins: coins);

        parts.Done.LevelCompleted();
        f.RunSeconds(9);

        Assert.Equal(stored, save.GetLevelLoot(7));
        Assert.Equal(syncrone, GoogleCloudService.Syncrone);
        // The coins count towards the score even when the loot is not kept: with a best of 500 and
        // 200 coins, the loot stays 500 and the score becomes 1200.
        Assert.Equal(1000 + coins, PlayerPrefs.GetInt(LevelDone.LevelScoreKey, 0));
    }

    [Fact]
    public void The_tutorial_level_adds_20000_marks_the_tutorial_done_and_ends_the_tutorial()
    {
        using var f = new CompletionFixture();
        var parts = f.Completion();
        var save = Save.Ensure();
        MenuManager.tutorial = true;
        PlayingLevel(level: 1, coins: 30);

        parts.Done.LevelCompleted();
        f.RunSeconds(9);

        // The bonus goes into CoinsCollected itself, so loot and score both take 30 + 20000 =
        // 20030.
        Assert.Equal(20030, save.GetLevelLoot(1));
        Assert.Equal(20030, IngameManager.CoinsCollected);
        Assert.True(CloudKeyValueStore.Shared.GetBool(LevelDone.TutorialDoneKey));
        Assert.False(MenuManager.tutorial);
        Assert.Equal(20030, PlayerPrefs.GetInt(LevelDone.LevelScoreKey, 0));
    }

    [Fact]
    public void In_a_tournament_run_completion_does_nothing_here()
    {
        using var f = new CompletionFixture();
        var parts = f.Completion();
        var save = Save.Ensure();
        // A value of 1 marks a tournament run. LevelCompleted then still sets leveldone, but the
        // timed sequence does not run: 10 s later the game is still going and nothing has been
        // stored.
        PlayerPrefs.SetInt(LevelDone.TournamentKey, 1);
        PlayingLevel(level: 2, coins: 500);

        parts.Done.LevelCompleted();
        f.RunSeconds(10);

        Assert.True(LevelDone.leveldone);
        // No level number is recorded; -1 is what the field holds while completion has not written
        // it.
        Assert.Equal(-1, MenuManager.LevelDoneee);
        Assert.False(BonusFeatures.nomorelevelspawning);
        Assert.True(IngameManager.GameRunning);
        Assert.False(parts.Panel.ActiveSelf);
        Assert.Equal(0, save.GetLevelLoot(2));
        Assert.Equal(0, PlayerPrefs.GetInt(LevelDone.LevelScoreKey, 0));
    }

    [Fact]
    public void The_chest_animation_end_opens_the_chest_and_takes_the_advert_icon_away()
    {
        using var f = new CompletionFixture();
        var parts = f.Completion();
        Save.Ensure();
        PlayingLevel(level: 1, coins: 10);
        parts.Done.LevelCompleted();
        // Just past the 8 s run-out, when the panel has come up with the first chest showing.
        f.RunSeconds(8.05);
        var done = parts.Done;
        Assert.True(done.Chest1!.ActiveSelf);
        Assert.False(done.Chest2!.ActiveSelf);
        // No advert doubles the loot: the badge that would offer one is not shown.
        Assert.False(done.WatchAdIcon!.ActiveSelf);

        // Called by hand in place of the animation's end. It swaps Chest1 for Chest2 and leaves
        // the loot alone.
        done.LootDoubledDone();

        Assert.False(done.Chest1.ActiveSelf);
        Assert.True(done.Chest2.ActiveSelf);
        Assert.False(done.WatchAdIcon.ActiveSelf);
        Assert.Equal(10, IngameManager.CoinsCollected); // no amount changes
    }

    [Fact]
    public void Leaving_clears_the_boosts_of_this_attempt_and_opens_scene_0()
    {
        using var f = new CompletionFixture();
        f.RegisterStandInScenes();
        var parts = f.Completion();
        var save = Save.Ensure();
        // With loot stored for the level and Syncrone true, nothing has to be saved first, so one
        // click and one frame are enough to leave.
        save.SetLevelLoot(4, 900);
        GoogleCloudService.Syncrone = true;
        MenuManager.currentLevelIndex = 4;
        // The boosts are raised by hand so that clearing them shows. Note that
        // graficcardLevelIngame goes back to 1, not to 0.
        IngameUI.ShootFaster = IngameUI.MultishotTwo = IngameUI.MultishotThree = true;
        movement.graficcardBonusFromMenu = movement.graficcardBonusActive = true;
        movement.graficcardLevelIngame = 2;
        MenuManager.BonusHerzen = 3;
        MenuManager.BonusSpeed = MenuManager.BonusGC = true;

        parts.BackButtons[0].Click();
        f.Host.Step();

        Assert.Equal((GameScenes.MenuSceneIndex, GameScenes.MenuSceneName), (SceneManager.GetActiveScene().BuildIndex, SceneManager.GetActiveScene().Name));
        Assert.False(IngameUI.ShootFaster || IngameUI.MultishotTwo || IngameUI.MultishotThree);
        Assert.False(movement.graficcardBonusFromMenu || movement.graficcardBonusActive);
        Assert.Equal(1, movement.graficcardLevelIngame);
        Assert.Equal(0, MenuManager.BonusHerzen);
        Assert.False(MenuManager.BonusSpeed || MenuManager.BonusGC);
        Assert.Equal(900, save.GetLevelLoot(4));
    }

    [Fact]
    public void Leaving_a_level_worth_nothing_stores_150_locks_the_buttons_for_a_fifth_of_a_game_second_then_the_next_tap_leaves()
    {
        using var f = new CompletionFixture();
        f.RegisterStandInScenes();
        var parts = f.Completion();
        var save = Save.Ensure();
        // Set to true so that the false checked after the click is known to come from the click.
        GoogleCloudService.Syncrone = true;
        MenuManager.currentLevelIndex = 5;
        IngameManager.GameRunning = true;

        // Level 5 has no stored loot, so this press stores the floor of 150. That puts the save
        // out of step, and the exit has to wait instead of loading the menu.
        parts.BackButtons[0].Click();

        Assert.Equal(LevelDone.LeaveLootFloor, save.GetLevelLoot(5));
        Assert.False(GoogleCloudService.Syncrone);
        Assert.True(Debug.Contains("Game not syncrone"));
        Assert.All(parts.BackButtons, b => Assert.False(b.Interactable));
        Assert.False(IngameManager.GameRunning);
        Assert.Equal(0.1f, Time.ClockScale);

        parts.BackButtons[1].Click(); // locked: nothing happens
        f.RunSeconds(1.9); // 0.19 s of game time
        Assert.Equal(GameScenes.GameSceneIndex, SceneManager.GetActiveScene().BuildIndex);
        Assert.All(parts.BackButtons, b => Assert.False(b.Interactable));

        // Brings the total to 2.05 s, which at a clock scale of 0.1 is 0.205 s of game time, just
        // over the 0.2 s lock.
        f.RunSeconds(0.15);
        Assert.True(GoogleCloudService.Syncrone);
        Assert.All(parts.BackButtons, b => Assert.True(b.Interactable));

        // The panel was never shown in this test, so the end of the wait only unlocks the buttons
        // and a fresh tap is needed.
        parts.BackButtons[1].Click();
        f.Host.Step();
        Assert.Equal(GameScenes.MenuSceneIndex, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void On_the_shown_panel_a_press_that_waits_for_the_save_says_so_and_then_leaves_by_itself()
    {
        using var f = new CompletionFixture();
        f.RegisterStandInScenes();
        var parts = f.Completion();
        GoogleCloudService.Syncrone = true;
        MenuManager.currentLevelIndex = 5;
        // The open panel changes the outcome of the same press: the exit follows once the wait is
        // over, without a second tap.
        parts.Panel.SetActive(true);
        f.Host.Step();
        var saving = parts.Panel.Transform.Find("Card")!.Find("SavingText")!.GameObject.GetComponent<Label>()!;
        Assert.False(saving.GameObject.ActiveSelf);

        parts.BackButtons[0].Click(); // the level's loot floor is stored first: the save is behind
        f.Host.Step();
        Assert.True(saving.GameObject.ActiveSelf, "the first press shows nothing");

        f.RunSeconds(2.5); // the 0.2 game seconds of the wait, at a tenth of the speed
        f.Host.Step();
        Assert.Equal(GameScenes.MenuSceneIndex, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void The_panel_shows_no_advert_badge_as_no_advert_doubles_the_loot()
    {
        using var f = new CompletionFixture();
        var parts = f.Completion();
        parts.Panel.SetActive(true);
        f.Host.Step();
        // The panel itself is active here, so a false result comes from the badge and not from a
        // hidden panel.
        Assert.False(parts.Done.WatchAdIcon!.ActiveInHierarchy);
    }

    [Fact]
    public void Leaving_the_tutorial_stores_no_floor_loot()
    {
        using var f = new CompletionFixture();
        f.RegisterStandInScenes();
        var parts = f.Completion();
        var save = Save.Ensure();
        GoogleCloudService.Syncrone = true;
        MenuManager.tutorial = true;
        MenuManager.currentLevelIndex = 1;

        // Level 1 has no loot here, which outside the tutorial would store the floor and make the
        // exit wait. In the tutorial nothing is stored, so the menu is reached after one frame.
        parts.Done.BackToMainMenu();
        f.Host.Step();

        Assert.Equal(0, save.GetLevelLoot(1));
        Assert.Equal(GameScenes.MenuSceneIndex, SceneManager.GetActiveScene().BuildIndex);
    }

    /// <summary>
    /// Gathers labels from the whole panel, so a test can look for a text without knowing where the
    /// card places it.
    /// </summary>
    private static IEnumerable<Label> Labels(GameObject root) => root.GetComponentsInChildren<Label>();
}
