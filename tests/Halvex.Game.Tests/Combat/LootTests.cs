/*
 * Tests the loot chain: a LootBox draws a grade, bursts into coins, and CoinsCollect carries them
 * to the counter in IngameManager.CoinsCollected. Chests and coins are spawned from
 * CombatTemplates into the fixture's world, and their drawn values can be read straight after
 * Spawn, before any frame. MenuManager.BonusLuckInt shifts the draw and therefore has to be set
 * before the chest is spawned. A coin first spreads to a random spot, waits there while drifting
 * with the world, and then flies to the counter.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Game.Tests.Combat;

public class LootTests
{
    /// <summary>
    /// The rows sit on both sides of each border: 500, 900 and 990 are the last draws of grades 1,
    /// 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(500, 1)]
    [InlineData(501, 2)]
    [InlineData(900, 2)]
    [InlineData(901, 3)]
    [InlineData(990, 3)]
    [InlineData(991, 4)]
    [InlineData(999, 4)]
    public void Grades_follow_the_draw(int draw, int grade) => Assert.Equal(grade, LootBox.GradeFor(draw));

    /// <summary>
    /// Luck raises the lowest possible draw. From 800 on, grade 2 is still open up to 900; from 950
    /// on, grade 3 ends at 990 and grade 4 follows.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4 })]
    [InlineData(4, new[] { 2, 3, 4 })]    // draws from 800: never grade 1
    [InlineData(5, new[] { 3, 4 })]       // draws from 950
    public void Luck_lifts_the_lowest_grade(int luck, int[] grades)
    {
        using var f = new CombatFixture(seed: 5);
        MenuManager.BonusLuckInt = luck;
        var seen = new HashSet<int>();
        // Grade 4 needs a draw above 990, so without luck it is rare and takes many chests to show
        // up. The fixed seed keeps the outcome repeatable.
        for (var i = 0; i < 400; i++)
        {
            var chest = CombatTemplates.LootChest.Spawn(Vector3.Zero).GetComponent<LootBox>()!;
            seen.Add(chest.LootBoxLuck);
            // Its own grade child (grade + 1) is the only grade picture shown.
            for (var g = 1; g <= 4; g++)
                Assert.Equal(g == chest.LootBoxLuck, chest.Transform.GetChild(g + 1).GameObject.ActiveSelf);
            EngineObject.Destroy(chest.GameObject);
            f.Host.Step();
        }
        // The first argument is the allowed set, so this fails on any grade outside the row's
        // list; the lines after it demand that the listed grades were in fact seen.
        Assert.Subset(grades.ToHashSet(), seen);
        if (luck == 0) Assert.Equal(4, seen.Count);
        else Assert.Equal(grades.ToHashSet(), seen);
    }

    [Fact]
    public void A_chest_bursts_after_one_and_a_half_seconds_into_grade_squared_plus_one_to_four_coins()
    {
        using var f = new CombatFixture(seed: 3);
        // Maps a grade to the different coin numbers seen for it.
        var counts = new Dictionary<int, HashSet<int>>();
        for (var i = 0; i < 120; i++)
        {
            MenuManager.BonusLuckInt = i % 6; // spread the grades
            var chest = CombatTemplates.LootChest.Spawn(new Vector3(-4, 0, 0)).GetComponent<LootBox>()!;
            // Checks at 1.45 s and 1.55 s enclose the burst at 1.5 s.
            f.Host.RunSeconds(1.45);
            Assert.False(chest.IsDestroyed);
            var before = f.Live<CoinsCollect>().Count;
            f.Host.RunSeconds(0.1);
            Assert.True(chest.IsDestroyed);
            var coins = f.Live<CoinsCollect>().Count - before;
            // The component's fields can still be read after its object is destroyed. A grade 3
            // chest has the value 9 and gives 10 to 13 coins.
            var grade = chest.LootBoxLuck;
            Assert.Equal(grade * grade, chest.MyValue);
            Assert.InRange(coins, grade * grade + 1, grade * grade + 4);
            (counts.TryGetValue(grade, out var set) ? set : counts[grade] = new()).Add(coins);
            // Clears the coins before the next chest, so they cannot fly off during its wait and
            // disturb the difference taken around its burst.
            foreach (var c in f.Live<CoinsCollect>()) EngineObject.Destroy(c.GameObject);
            f.Host.Step();
        }
        // At least one grade must have shown all four possible extras, 1 to 4.
        Assert.Contains(counts.Values, s => s.Count == 4);
    }

    [Fact]
    public void A_chest_drifts_with_the_world_even_while_the_run_is_halted()
    {
        using var f = new CombatFixture(running: false, scrollSpeed: 4);
        var chest = CombatTemplates.LootChest.Spawn(new Vector3(1, 5, 0));
        // 32 frames are 0.5 s, short of the burst, and at speed 4 they lower the chest by 2, from
        // y 5 to 3.
        f.Host.RunFrames(32);
        Assert.Equal(5f - 4f * 32 * CombatFixture.Frame, chest.Transform.Position.Y, 3);
    }

    [Fact]
    public void Coins_spread_wait_and_fly_to_the_counter_where_each_counts_once()
    {
        using var f = new CombatFixture(scrollSpeed: 0);
        var coins = Enumerable.Range(0, 8).Select(_ => CombatTemplates.Coin.Spawn(new Vector3(-3, -6, 0)).GetComponent<CoinsCollect>()!).ToList();
        foreach (var c in coins)
        {
            Assert.InRange(c.speed, 14, 23);
            Assert.Equal(c.speed, MathF.Round(c.speed));
            Assert.InRange(c.Transform.LocalScale.X, 0.2f, 0.6f);
            // The spread point lies within 3.2 units of the spawn point on both axes: -3 ± 3.2 and
            // -6 ± 3.2.
            Assert.InRange(c.ranPos.X, -6.2f, 0.2f);
            Assert.InRange(c.ranPos.Y, -9.2f, -2.8f);
        }
        f.Host.RunSeconds(0.6);
        // findPlace turns false once the coin has reached its spread point, and pausefertig stays
        // false until its wait there is over.
        Assert.All(coins, c => Assert.False(c.findPlace));
        Assert.Equal(0, IngameManager.CoinsCollected);
        Assert.All(coins, c => Assert.False(c.pausefertig)); // still waiting: 0.8 s

        Assert.True(f.Host.RunUntil(() => coins.All(c => c.IsDestroyed), 600));
        Assert.Equal(8, IngameManager.CoinsCollected);
    }

    // A coin still on its way when the completion booked the loot once made the counter show one more
    // than the panel and the store (21,176 against 21,175).
    [Theory]
    [InlineData(false, true, 1)] // playing: it counts
    [InlineData(true, true, 1)] // the level is ending but still runs: it counts
    [InlineData(true, false, 0)] // the loot is booked: it does not
    [InlineData(false, false, 1)] // dead or not started: nothing is booked
    public void A_coin_counts_unless_it_lands_after_the_loot_was_booked(bool levelDone, bool running, int counted)
    {
        using var f = new CombatFixture();
        var coin = CombatTemplates.Coin.Spawn(new Vector3(3.5f, 13.3f, 0)).GetComponent<CoinsCollect>()!;
        coin.ranPos = new Vector2(3.5f, 13.42f);
        // The flags are set after the fixture, which switches the run on, and before the one frame
        // in which the coin lands.
        LevelDone.leveldone = levelDone;
        IngameManager.GameRunning = running;
        f.Host.Step();
        Assert.True(coin.IsDestroyed);
        Assert.Equal(counted, IngameManager.CoinsCollected);
    }

    [Fact]
    public void A_waiting_coin_drifts_down_with_the_world()
    {
        using var f = new CombatFixture(scrollSpeed: 5);
        var coin = CombatTemplates.Coin.Spawn(new Vector3(0, 0, 0)).GetComponent<CoinsCollect>()!;
        Assert.True(f.Host.RunUntil(() => !coin.findPlace, 200));
        var y = coin.Transform.Position.Y;
        // 16 frames are 0.25 s, well inside the wait of 0.8 s, so the scroll is the only movement:
        // 5 × 0.25 = 1.25 units down.
        f.Host.RunFrames(16);
        Assert.Equal(y - 5f * 16 * CombatFixture.Frame, coin.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_coin_near_the_counter_counts_at_once_while_still_spreading()
    {
        using var f = new CombatFixture();
        var coin = CombatTemplates.Coin.Spawn(new Vector3(3.5f, 13.3f, 0)).GetComponent<CoinsCollect>()!;
        // Replaces the random spread point drawn at spawn, so that the coin is at the counter
        // within a single frame.
        coin.ranPos = new Vector2(3.5f, 13.42f); // its spread point lies within reach of the counter
        f.Host.Step();
        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, IngameManager.CoinsCollected);
    }

    [Fact]
    public void Every_chest_adds_at_least_two_coins_to_the_count()
    {
        using var f = new CombatFixture(seed: 9);
        for (var i = 0; i < 5; i++) CombatTemplates.LootChest.Spawn(new Vector3(i - 2, 0, 0));
        Assert.True(f.Host.RunUntil(() => f.Live<LootBox>().Count == 0 && f.Live<CoinsCollect>().Count == 0, 2000));
        // The smallest chest gives 1 + 1 = 2 coins and the largest 16 + 4 = 20, so five chests
        // give 10 to 100.
        Assert.InRange(IngameManager.CoinsCollected, 10, 100);
    }
}
