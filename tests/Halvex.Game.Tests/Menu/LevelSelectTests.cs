/*
 * Checks the level select of the real menu scene: which level is offered next, which buttons and
 * chapters are open, and what their labels say. A test stores a loot table through MenuFixture
 * before the menu loads, then reads the finished menu or taps its buttons. Loot is the only record
 * of progress here, so each expected lock, caption and balance follows from that table. Indices
 * count from 0 and captions from 1, with 50 levels to a chapter.
 */
using System.Globalization;
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Menu;

public class LevelSelectTests
{
    /// <summary>
    /// Gives the first levels the same positive loot. The fixture copies this into a table of
    /// Save.LevelCount zeros, so the entries after it count as not yet played.
    /// </summary>
    private static int[] Completed(int levels, int loot = 100) => Enumerable.Repeat(loot, levels).ToArray();

    /// <summary>
    /// In the second row level 3 is locked because level 2 has 0, while level 4 is open because
    /// level 3 has 7; the next level is 2, the first zero entry. In the third row -5 is no zero, so
    /// the next level is 3, yet it opens nothing and is left out of the balance: 3, not -2.
    /// </summary>
    [Theory]
    // loot table, "Play next level" number, balance, chapter shown, locked state of levels 1 to 4
    [InlineData(new int[0], 1, 0, 0, new[] { false, true, true, true })]
    [InlineData(new[] { 10, 0, 7 }, 2, 17, 0, new[] { false, false, true, false })]
    [InlineData(new[] { -5, 3 }, 3, 3, 0, new[] { false, true, false, true })]
    public void The_lock_table_follows_the_loot_of_the_level_before(int[] loot, int next, int balance, int chapter, bool[] locked)
    {
        using var f = new MenuFixture(loot: loot);
        var menu = f.Menu;
        Assert.Equal(MenuManager.NextLevelCaption + next, MenuFixture.NextLevelLabel(menu));
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), menu.TotalBalanceText!.Text);
        Assert.Equal(balance, MenuManager.CurrentTotalLoot);
        Assert.Equal(chapter, menu.SelectedChapter);
        Assert.Equal(50, menu.LevelButtonScripts.Count);
        Assert.Equal(locked, menu.LevelButtonScripts.Take(4).Select(b => b.IsLocked));
        for (var i = 0; i < 4; i++)
        {
            // A negative entry and a level past the end of the table are both shown as "0", so the
            // -5 of the third row must not reach the label.
            var expected = i < loot.Length && loot[i] > 0 ? loot[i].ToString(CultureInfo.InvariantCulture) : "0";
            Assert.Equal(expected, menu.LevelButtonScripts[i].LootText!.Text);
        }
        Assert.Equal("Level: 1", menu.LevelButtonScripts[0].Caption!.Text);
        Assert.Equal("Level: 50", menu.LevelButtonScripts[49].Caption!.Text);
    }

    [Fact]
    public void A_fresh_player_sees_level_1_open_and_every_other_level_locked_with_no_loot()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        Assert.Equal("Play next level: 1", MenuFixture.NextLevelLabel(menu));
        Assert.Equal("0", menu.TotalBalanceText!.Text);
        Assert.False(menu.LevelButtonScripts[0].IsLocked);
        Assert.All(menu.LevelButtonScripts.Skip(1), b => Assert.True(b.IsLocked));
        Assert.All(menu.LevelButtonScripts, b => Assert.Equal("0", b.LootText!.Text));
        Assert.True(menu.IsLevelUnlocked(0));
        Assert.False(menu.IsLevelUnlocked(1));
    }

    /// <summary>
    /// ChapterOf does not cap its result: 999 gives 1000 / 50 = 20, one past the last chapter index
    /// 19. The menu has to do the capping, which the tests with 999 and 1000 completed levels check
    /// through SelectedChapter.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(48, 0)]
    [InlineData(49, 1)] // level 50 is still to play, yet the count of 50 opens chapter 1
    [InlineData(50, 1)]
    [InlineData(99, 2)]
    [InlineData(999, 20)]
    public void The_chapter_of_the_next_level_is_k_plus_1_over_50_cut_down(int completed, int chapter)
        => Assert.Equal(chapter, LevelSelect.ChapterOf(completed));

    /// <summary>
    /// The chapter comes from (49 + 1) / 50 = 1, but the lock of level 51 comes from the loot of
    /// level 50, which is still 0. The two rules disagree at this border, so the menu opens on a
    /// chapter whose first button is locked.
    /// </summary>
    [Fact]
    public void Forty_nine_completed_levels_show_chapter_2_whose_first_button_is_locked_while_level_50_has_no_loot()
    {
        using var f = new MenuFixture(loot: Completed(49));
        var menu = f.Menu;
        Assert.Equal("Play next level: 50", MenuFixture.NextLevelLabel(menu));
        Assert.Equal(1, menu.SelectedChapter);
        Assert.Equal(50, menu.LevelButtonScripts[0].LevelIndex);
        Assert.True(menu.LevelButtonScripts[0].IsLocked);
        Assert.Equal("Level: 51", menu.LevelButtonScripts[0].Caption!.Text);
        Assert.Equal("Chapter 2 / 20", menu.ChapterText!.Text);

        // Back in chapter 1 level 50 is open, the chapter's others keep their loot.
        menu.LoadLevelsPanel(0);
        f.Host.RunFrames(2);
        Assert.False(menu.LevelButtonScripts[49].IsLocked);
        Assert.Equal("100", menu.LevelButtonScripts[48].LootText!.Text);
    }

    [Fact]
    public void Chapter_buttons_open_as_the_chapters_before_them_are_finished()
    {
        using var f = new MenuFixture(loot: Completed(100));
        var menu = f.Menu;
        Assert.Equal(20, menu.ChapterButtons.Length);
        // A hundred completed levels finish chapters 1 and 2, so the buttons of chapters 1 to 3
        // react and those from chapter 4 on do not.
        Assert.Equal(new[] { true, true, true, false }, menu.ChapterButtons.Take(4).Select(b => b!.Interactable));
        Assert.All(menu.ChapterButtons.Skip(3), b => Assert.False(b!.Interactable));

        f.Tap(menu.ChapterButtons[1]!);
        f.Host.RunFrames(2);
        Assert.Equal(1, menu.SelectedChapter);
        Assert.Equal("Level: 51", menu.LevelButtonScripts[0].Caption!.Text);
        // Levels 51 to 100 depend on the loot of levels 50 to 99, which is all set, so no button
        // of this chapter may be locked.
        Assert.All(menu.LevelButtonScripts, b => Assert.False(b.IsLocked));
    }

    [Fact]
    public void A_player_past_the_last_level_sees_the_last_chapter_and_nothing_breaks()
    {
        using var f = new MenuFixture(loot: Completed(1000));
        var menu = f.Menu;
        // The formula alone would give 1001 / 50 = 20, so 19 shows that the chapter was capped.
        // Its last button is level 19 * 50 + 49 + 1 = 1000.
        Assert.Equal(19, menu.SelectedChapter);
        Assert.Equal("Level: 1000", menu.LevelButtonScripts[49].Caption!.Text);
        Assert.All(menu.LevelButtonScripts, b => Assert.False(b.IsLocked));
        menu.OpenNextLevel(); // no level 1001: nothing opens
        Assert.False(menu.BonusFeatureCanvas!.ActiveSelf);
    }

    [Fact]
    public void The_level_just_completed_unlocks_its_entry_and_the_pending_mark_is_consumed()
    {
        // Outside the chapter laid out, so the layout of chapter 1 does not decide the entry again.
        using var f = new MenuFixture(loot: Completed(3), load: false);
        // The mark has to be set after the fixture has reset the class-wide state and before the
        // menu loads, hence load: false. Entry 120 lies in chapter index 120 / 50 = 2, while three
        // completed levels lay out chapter index 0. After loading, -1 means that nothing is
        // pending.
        MenuManager.LevelDoneee = 120;
        f.Load();
        Assert.True(f.Menu.IsLevelUnlocked(120));
        Assert.Equal(-1, MenuManager.LevelDoneee);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]  // "Level: 100" is the last button of chapter 2
    [InlineData(19)] // up to "Level: 1000"
    public void Every_level_caption_is_drawn_inside_its_button(int chapter)
    {
        using var f = new MenuFixture();
        f.Menu.LoadLevelsPanel(chapter);
        // Drawing must be switched on before the frames run, because the captions are read from
        // the draw list those frames leave behind.
        f.Host.World.DrawEnabled = true;
        f.Host.RunFrames(3);
        var captions = new List<DrawCommand>();
        foreach (var c in f.Host.World.DrawList.Items)
            if (c.Kind == DrawKind.Text && c.Text is { } t && t.StartsWith("Level: ", StringComparison.Ordinal)) captions.Add(c);
        // Exactly 50 captions shows that the filter found one for each button, so the width check
        // below cannot pass on an empty or partial list.
        Assert.Equal(50, captions.Count);
        // The box of the last button's caption serves as the measure for all 50, which relies on
        // the buttons being equally wide.
        var tile = f.Menu.LevelButtonScripts[49].Caption!.Rect.ScreenRect;
        Assert.Equal("Level: " + ((chapter + 1) * 50).ToString(CultureInfo.InvariantCulture), captions[^1].Text);
        foreach (var c in captions)
            Assert.True(f.Host.World.MeasureText(c.Text!, c.FontSize).X <= tile.Width + 0.5f, c.Text + " spills out of its button");
    }

    /// <summary>
    /// Both rows must end at index 999, which is level 1000: with 999 completed it is the level
    /// still to play, with 1000 it is offered again. Adverts are off, so the panel has to be open
    /// two frames after the call.
    /// </summary>
    [Theory]
    [InlineData(999, "Play next level: 1000", 999)]
    [InlineData(1000, "Play next level: 1000", 999)] // every level done: the last one again, not a level 1001 that does nothing
    public void Play_next_level_never_offers_a_level_past_the_last(int completed, string label, int opened)
    {
        using var f = new MenuFixture(loot: Completed(completed), noAdverts: true);
        var menu = f.Menu;
        Assert.Equal(label, MenuFixture.NextLevelLabel(menu));
        Assert.Equal(MenuManager.ChapterCount - 1, menu.SelectedChapter);
        menu.OpenNextLevel();
        f.Host.RunFrames(2);
        Assert.True(menu.BonusFeatureCanvas!.ActiveSelf);
        Assert.Equal(opened, menu.SetupLevelIndex);
    }
}
