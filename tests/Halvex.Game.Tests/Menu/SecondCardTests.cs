/*
 * Checks that card 2 is earned by completing level 50, both at the moment of the win and from
 * progress stored earlier. The tests call LevelDone.UnlockSecondCard or load the menu, then
 * compare the store with the lock and labels shown. The store numbers cards from 1, the menu's
 * label arrays from 0.
 */
using Halvex.Game.Hud;
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Menu;

public class SecondCardTests
{
    [Theory]
    [InlineData(50, 0, 1)]   // the last level of chapter 1 gives card 2 at level 1
    [InlineData(49, 0, 0)]
    [InlineData(51, 0, 0)]
    [InlineData(50, 4, 4)]   // a card 2 already owned keeps its level
    public void Finishing_level_50_unlocks_card_2_once(int level, int before, int after)
    {
        using var f = new MenuFixture(cardLevels: [1, before], cardXp: [0, 3]);
        LevelDone.UnlockSecondCard(f.Store, level);
        Assert.Equal(after, f.Store.GetGcLevel(2));
        // Only a fresh unlock clears the experience: in the first row the stored 3 becomes 0, in
        // the others it stays 3.
        Assert.Equal(before == 0 && after == 1 ? 0 : 3, f.Store.GetGcXp(2));
        Assert.Equal(Save.ArrayToString([1, after, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]), Halvex.Platform.CloudSave.CloudKeyValueStore.Shared.GetString(Save.GcLevelKey));
    }

    [Fact]
    public void The_next_menu_shows_card_2_unlocked()
    {
        using var f = new MenuFixture(loot: Enumerable.Repeat(100, 49).ToArray(), load: false);
        f.Load();
        Assert.True(f.Menu.Gc1Schloss!.ActiveSelf);
        LevelDone.UnlockSecondCard(f.Store, 50);
        // The labels are checked on a newly loaded menu. f.Menu looks the menu up at each use, so
        // it must not be kept in a local across Load.
        f.Load();
        Assert.False(f.Menu.Gc1Schloss!.ActiveSelf);
        Assert.Equal("1", f.Menu.GcLevelTexte[1]!.Text);
        Assert.Equal("0 / 4", f.Menu.GcXpTexte[1]!.Text);
    }

    [Theory]
    [InlineData(100, 1)] // chapter 1 cleared before card 2 came with it: owned at the next menu
    [InlineData(0, 0)]   // level 50 still to win
    public void Stored_progress_past_level_50_owns_card_2(int lootOfLevel50, int cardLevel)
    {
        // Entry 50 alone differs between the rows, so it alone decides whether loading the menu
        // grants the card.
        var loot = Enumerable.Repeat(100, 49).Append(lootOfLevel50).ToArray();
        using var f = new MenuFixture(loot: loot);
        Assert.Equal(cardLevel, f.Store.GetGcLevel(2));
        Assert.Equal(cardLevel == 0, f.Menu.Gc1Schloss!.ActiveSelf);
    }
}
