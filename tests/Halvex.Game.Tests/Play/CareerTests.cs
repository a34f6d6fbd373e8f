/*
 * Tests the bot's career, in which CareerRun plays level after level and carries the card from one
 * to the next through the cloud store. The career tests play real levels and compare each result
 * with the one before it and with the stored tables. CareerTallyTests needs no game: it feeds
 * made-up results to CareerTally and checks the chapter lines. A career works on class-wide state
 * and its own data folder, so stored progress must be set up after the career is created, and the
 * caller's state is checked after it is disposed.
 */
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Play;
using Halvex.Game.Scenes;
using Halvex.Game.Tests.Store;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Play;

/// <summary>The bot's career: the card carried through the store from level to level, the second card's unlock.</summary>
public sealed class CareerTests
{
    /// <summary>
    /// Read anew at each use, because the shared store can be replaced while a test runs, so a kept
    /// reference could point to the wrong one.
    /// </summary>
    private static CloudKeyValueStore Cloud => CloudKeyValueStore.Shared;

    private static int[] StoredTable(string key) => Save.StringToIntArray(Cloud.GetString(key));

    /// <summary>
    /// Both settings are tried because a career that simply switched everything off, or on, at its
    /// end would pass with one of them. The check stands after the using block, since the switches
    /// are given back on disposal.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_finished_career_gives_back_the_callers_bot_switches(bool autoplay, bool keepHeartsFull)
    {
        ClassWideState.Reset();
        GameLaunch.Autoplay = autoplay;
        GameLaunch.KeepHeartsFull = keepHeartsFull;

        using (var career = new CareerRun(seed: 3)) career.Play(1);

        Assert.Equal((autoplay, keepHeartsFull), (GameLaunch.Autoplay, GameLaunch.KeepHeartsFull));
        ClassWideState.Reset();
    }

    [Fact]
    public void A_lost_level_is_tried_again_up_to_five_times_and_the_career_goes_on()
    {
        // One game second is not enough to clear a level: every attempt is lost.
        using var career = new CareerRun(seed: 5, maxGameSeconds: 1);
        var result = career.Play(2);

        // All attempts are used up, yet Play returns a result instead of throwing, which is what
        // lets a career go on to the next level.
        Assert.Equal((false, false, CareerRun.MaxAttempts), (result.Cleared, result.FirstTry, result.Attempts));
        // A lost level stores nothing: the card is where it was.
        Assert.Equal((1, 0), (result.CardLevel, result.CardXP));
    }

    [Fact]
    public void A_human_limited_career_repeats_exactly_with_its_seed()
    {
        IReadOnlyList<CareerLevelResult> Play()
        {
            using var career = new CareerRun(seed: 11, pilot: PilotKind.Human);
            // Equality compares a collection member by reference, so the exceptions are replaced
            // by an empty collection; otherwise equal runs could count as different. Each career
            // is disposed before the next starts, as they share class-wide state.
            return career.PlayLevels(1, 2).Select(r => r with { Exceptions = [] }).ToList();
        }

        var first = Play();
        // Without this, two runs that both failed in the same way would count as a successful
        // repeat.
        Assert.All(first, r => Assert.True(r.Cleared, $"level {r.Level} not cleared"));
        Assert.Equal(first, Play());
    }

    [Fact]
    public void A_fresh_career_carries_the_cards_level_and_experience_from_each_level_to_the_next()
    {
        using var career = new CareerRun(seed: 4);
        var results = career.PlayLevels(1, 3);

        Assert.All(results, r => Assert.True(r.Cleared, $"level {r.Level} not cleared"));
        Assert.All(results, r => Assert.Empty(r.Exceptions));
        Assert.All(results, r => Assert.Equal(1, r.Card));
        // A fresh career starts with card 1 at level 1 and no experience, which anchors the chain
        // checked in the loop below.
        Assert.Equal((1, 0), (results[0].CardLevelBefore, results[0].CardXPBefore));
        for (var i = 1; i < results.Count; i++)
            Assert.Equal((results[i - 1].CardLevel, results[i - 1].CardXP), (results[i].CardLevelBefore, results[i].CardXPBefore));
        // Destroyed enemies levelled the card, and the store holds what the last level end wrote.
        Assert.True(results[^1].CardLevel > 1);
        // Position 0 of the stored tables belongs to card 1, the card used for all three levels.
        Assert.Equal(results[^1].CardLevel, StoredTable(Save.GcLevelKey)[0]);
        Assert.Equal(results[^1].CardXP, StoredTable(Save.GcXpKey)[0]);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(StoredTable(Save.LevelLootKey)[i] > 0, $"level {i + 1} has no loot stored"));
    }

    [Fact]
    public void Completing_level_50_unlocks_the_second_card_and_the_career_plays_it_from_level_1()
    {
        // The career comes first: it brings its own store, and the progress written below has to
        // land there.
        using var career = new CareerRun(seed: 2);
        // A player halfway through chapter 1: card 1 at level 30 with 7 points, levels 1 to 48 done.
        Cloud.SetBool(Save.FirstLoginDoneKey, true);
        Cloud.SetString(Save.PlayerDataKey, "{\"selectedGc\":1,\"adsRemoved\":0,\"soundVolume\":100,\"musicVolume\":100,\"watchedLevelAds\":0,\"watchedBoosterAds\":0,\"watchedRespawnAds\":0,\"watchedDoubleLootAds\":0}");
        Cloud.SetString(Save.GcLevelKey, "30#" + StoreFixture.Repeated(11, 0));
        Cloud.SetString(Save.GcXpKey, "7#" + StoreFixture.Repeated(11, 0));
        // 48 played and 952 unplayed levels fill the table of 1000. The card tables above are
        // filled the same way, with one entry and 11 zeros for 12 cards.
        Cloud.SetString(Save.LevelLootKey, StoreFixture.Repeated(48, 200) + StoreFixture.Repeated(952, 0));

        // Both ends are included, so results 0, 1 and 2 belong to levels 49, 50 and 51.
        var results = career.PlayLevels(49, 51);

        Assert.All(results, r => Assert.True(r.Cleared, $"level {r.Level} not cleared"));
        Assert.Equal((1, 30, 7), (results[0].Card, results[0].CardLevelBefore, results[0].CardXPBefore));
        // Level 50 is itself still played with card 1; the new card is first used on level 51.
        Assert.Equal(1, results[1].Card);
        Assert.Equal((2, 1, 0), (results[2].Card, results[2].CardLevelBefore, results[2].CardXPBefore));
        var levels = StoredTable(Save.GcLevelKey);
        var xp = StoredTable(Save.GcXpKey);
        // Card 1 keeps what level 50 stored; level 51 levelled card 2 only.
        Assert.Equal((results[1].CardLevel, results[1].CardXP), (levels[0], xp[0]));
        Assert.Equal((results[2].CardLevel, results[2].CardXP), (levels[1], xp[1]));
        Assert.True(levels[1] > 1);
        // The choice of card 2 must also be stored, not just used for the one level.
        Assert.Contains("\"selectedGc\":2", Cloud.GetString(Save.PlayerDataKey));
    }

    [Fact]
    public void A_career_keeps_its_progress_out_of_the_players_own_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "halvex-player-" + Guid.NewGuid().ToString("N"));
        ClassWideState.Reset();
        Application.PersistentDataPath = folder;
        try
        {
            PlayerPrefs.SetInt("LevelScore", 1234);
            PlayerPrefs.Save();
            // The player's card is put at level 7 so that it differs from the level 1 of a fresh
            // career; reading the wrong store would show at once.
            Cloud.SetString(Save.GcLevelKey, "7#" + StoreFixture.Repeated(11, 0));
            var before = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllText);
            // Declared outside the block because the folder's removal can only be checked once the
            // career is disposed.
            string careerFolder;

            using (var career = new CareerRun(seed: 3))
            {
                careerFolder = career.DataFolder;
                var result = career.Play(1);
                Assert.True(result.Cleared);
                Assert.Equal(1, result.CardLevelBefore); // a fresh career, not the player's card at level 7
            }

            Assert.Equal(folder, Application.PersistentDataPath);
            Assert.False(Directory.Exists(careerFolder));
            Assert.Equal(1234, PlayerPrefs.GetInt("LevelScore"));
            // Covers the cloud store's files as well as the preferences, since both lie under the
            // player's folder.
            Assert.Equal(before, Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllText));
        }
        finally
        {
            ClassWideState.Reset();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Owning card 2 decides, not its strength: at level 1 it is preferred to card 1 at level 9,
    /// while level 0 means it is not owned.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(40, 2)]
    public void The_career_plays_the_second_card_once_it_is_owned(int card2Level, int chosen)
    {
        using var f = new StoreFixture();
        f.Stored(playerData: "{\"selectedGc\":1}", gcLevel: "9#" + card2Level + "#" + StoreFixture.Repeated(10, 0), gcXp: StoreFixture.Repeated(12, 0));
        var save = StoreFixture.NewSave();
        save.Load();

        Assert.Equal(chosen, CareerCardChoice.Choose(save));

        Assert.Equal(chosen, save.GetPlayerData().selectedGc);
        // The choice has to arrive in three places: the loaded player data, the stored text, and
        // the index used in the game, which counts from 0 and is therefore one less.
        Assert.Contains("\"selectedGc\":" + chosen, f.Store.GetString(Save.PlayerDataKey));
        Assert.Equal(chosen - 1, IngameUI.GrafikkartenAuswahlIndex);
        ClassWideState.Reset();
    }
}

/// <summary>The career's report: one line per chapter and the first level not cleared.</summary>
public sealed class CareerTallyTests
{
    /// <summary>
    /// Builds a result whose card does not change during the level. Revived follows from three or
    /// more hearts lost, and FirstTry from a clear at the first attempt, so the two cannot
    /// contradict the other values.
    /// </summary>
    private static CareerLevelResult Level(int level, int heartsLost, bool cleared = true, int card = 1, int cardLevel = 5, int attempts = 1)
        => new(level, card, cardLevel, 0, cardLevel, 0, heartsLost, Revived: heartsLost >= 3, cleared, 100, Array.Empty<string>())
        {
            Attempts = attempts,
            FirstTry = cleared && attempts == 1,
        };

    /// <summary>
    /// Hearts lost are 25 times 0, 24 times 2 and once 7, so the middle two of the 50 sorted values
    /// are 0 and 2 and the median is 1. Attempts are 45 * 1 for the ordinary levels, 4 * 3 for
    /// levels 10, 20, 30 and 50, and 5 for level 40: 62 together.
    /// </summary>
    [Fact]
    public void A_whole_chapter_gives_one_line_with_the_median_and_worst_hearts_lost_and_the_card_at_its_end()
    {
        var tally = new CareerTally();
        var lines = new List<CareerChapter>();
        // Every tenth level took three attempts; level 40 was lost all five times.
        for (var level = 1; level <= 50; level++)
            lines.AddRange(tally.Add(Level(level, heartsLost: level <= 25 ? 0 : level == 40 ? 7 : 2, cleared: level != 40, cardLevel: level,
                attempts: level == 40 ? CareerRun.MaxAttempts : level % 10 == 0 ? 3 : 1)));

        var line = Assert.Single(lines);
        Assert.Equal(
            "{\"chapter\":1,\"firstLevel\":1,\"lastLevel\":50,\"played\":50,\"cleared\":49,\"firstTryClears\":45,\"attempts\":62," +
            "\"medianHeartsLost\":1,\"worstHeartsLost\":7,\"card\":1,\"cardLevel\":50}",
            line.ToJson());
        // Add already gave out the line when level 50 closed the chapter, so nothing is left to
        // flush.
        Assert.Null(tally.Flush());
        Assert.Equal("{\"firstUncleared\":40}", tally.FirstUnclearedJson());
    }

    /// <summary>
    /// In the first row levels 48 to 50 lose 1, 4 and 2 hearts, with median 2, and levels 51 and 52
    /// lose 0 and 3, with median 1.5. In the second row level 100 closes chapter 2 alone.
    /// </summary>
    [Theory]
    // levels played, hearts lost per level, expected (chapter, first, last, played, median, worst) per line
    [InlineData(48, 52, new[] { 1, 4, 2, 0, 3 }, "1:48-50:3:2:4|2:51-52:2:1.5:3")]
    [InlineData(100, 102, new[] { 0, 5, 1 }, "2:100-100:1:0:0|3:101-102:2:3:5")]
    [InlineData(7, 9, new[] { 2, 2, 6 }, "1:7-9:3:2:6")]
    public void A_career_that_starts_or_stops_inside_a_chapter_reports_the_part_it_played(int from, int to, int[] hearts, string expected)
    {
        var tally = new CareerTally();
        var lines = new List<CareerChapter>();
        for (var level = from; level <= to; level++) lines.AddRange(tally.Add(Level(level, hearts[level - from])));
        // The last chapter is incomplete in every row, so its line comes only from Flush.
        if (tally.Flush() is { } last) lines.Add(last);

        var shown = string.Join("|", lines.Select(l => $"{l.Chapter}:{l.FirstLevel}-{l.LastLevel}:{l.Played}:{l.MedianHeartsLost}:{l.WorstHeartsLost}"));
        Assert.Equal(expected, shown);
        Assert.Equal("{\"firstUncleared\":null}", tally.FirstUnclearedJson());
    }
}
