/*
 * Tests how playerSc turns experience points into card levels and shows them on three labels and
 * two fill bars. A test opens a CombatFixture, writes the static level or points, builds the
 * widgets and the component with Display(), and steps the host so that the level-up rule and the
 * bars can run. The need is four points per level, and only points above it raise the level. Level
 * and points are static, so they outlive a component; the fixture resets them when it is created
 * and again when it is disposed.
 */
using Halvex.Game.Level;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Game.Tests.Combat;

public class CardExperienceTests
{
    /// <summary>
    /// Needs an open CombatFixture, because the objects join its world. The widgets are created
    /// first so that the configure callback can hand them to playerSc while the component is being
    /// added.
    /// </summary>
    private static (playerSc Xp, Label Level, Label Model, Label Points, Image Bar1, Image Bar2) Display()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        T Widget<T>(string name) where T : Component, new()
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform, keepWorld: false);
            return go.AddComponent<T>();
        }
        var level = Widget<Label>("Level");
        var model = Widget<Label>("Model");
        var points = Widget<Label>("Points");
        var bar1 = Widget<Image>("Bar1");
        var bar2 = Widget<Image>("Bar2");
        var xp = new GameObject("GameController") { Tag = "GameController" }.AddComponent<playerSc>(p =>
        {
            p.GcLevelText = level;
            p.GcModellText = model;
            p.GcXpText = points;
            p.XpFillImage1 = bar1;
            p.XpFillImage2 = bar2;
        });
        return (xp, level, model, points, bar1, bar2);
    }

    [Fact]
    public void The_display_starts_with_model_level_and_points_of_need()
    {
        // The statics are written before Display() because the texts are checked without stepping
        // a frame. At level 2 the need is 4 × 2 = 8, which gives "3 / 8".
        using var f = new CombatFixture();
        playerSc.GraficcardModell = "RTX Neon";
        playerSc.GraficcardLevel = 2;
        playerSc.GraficcardXP = 3;
        var d = Display();
        Assert.Equal("RTX Neon", d.Model.Text);
        Assert.Equal("2", d.Level.Text);
        Assert.Equal("3 / 8", d.Points.Text);
        Assert.Equal(8f, d.Xp.GraficcardNeededXP);
        Assert.Equal(0f, d.Xp.XPFillAmount2);
    }

    /// <summary>
    /// The comparison is strict: at level 1 the need is 4, so 4 points stay and 5 give level 2.
    /// Surplus is lost and one frame raises one level: 40 points at level 3, with a need of 12, end
    /// at level 4 with 0.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1, 4)]      // at the need: no level-up yet
    [InlineData(1, 5, 2, 0)]      // the fifth point raises to level 2
    [InlineData(3, 40, 4, 0)]     // far past the need: one level, all points dropped
    [InlineData(100, 401, 101, 0)]
    [InlineData(101, 500, 101, 500)] // 101 and above level no more
    [InlineData(150, 601, 150, 601)]
    public void Level_up_rules(int level, int xp, int expectedLevel, int expectedXp)
    {
        using var f = new CombatFixture();
        playerSc.GraficcardLevel = level;
        playerSc.GraficcardXP = xp;
        var d = Display();
        f.Host.Step();
        Assert.Equal(expectedLevel, playerSc.GraficcardLevel);
        Assert.Equal(expectedXp, playerSc.GraficcardXP);
        Assert.Equal(4f * expectedLevel, d.Xp.GraficcardNeededXP);
        Assert.Equal(expectedLevel.ToString(), d.Level.Text);
    }

    /// <summary>
    /// The points in these rows exceed the need, so only the top level can hold a card back: at
    /// level 101 the need is 404 and 500 is given, at level 200 it is 800 and 900 is given.
    /// </summary>
    [Theory]
    [InlineData(1, 101, 500, 101)]   // card 1 stops at 101, as a card the tables say nothing about
    [InlineData(2, 101, 500, 102)]   // card 2 grows on through the career
    [InlineData(2, 199, 800, 200)]
    [InlineData(2, 200, 900, 200)]   // and stops at its own top level
    public void Each_card_levels_up_to_the_top_level_of_its_tables(int card, int level, int xp, int expectedLevel)
    {
        using var f = new CombatFixture();
        CombatFixture.Store(card, level);
        CombatTemplates.AddCardTables(new GameObject("Data"));
        playerSc.GraficcardLevel = level;
        playerSc.GraficcardXP = xp;
        Display();
        f.Host.Step();
        Assert.Equal(expectedLevel, playerSc.GraficcardLevel);
    }

    [Fact]
    public void Five_kills_at_level_one_reach_level_two_with_need_eight()
    {
        using var f = new CombatFixture();
        CombatFixture.Store(1, 1);
        var d = Display();
        for (var i = 0; i < 5; i++)
        {
            var g = CombatFixture.Enemy(new Vector3(0, 0, 0), e => e.MaxHP = 1);
            // Lets the enemy's delayed set-up finish, so the hit takes it from 1 hit point to 0.
            f.Host.RunSeconds(0.15);
            g.addToHP(-1);
            // The frame after the kill lets playerSc look at the new point. Four kills only equal
            // the need of 4; the fifth passes it and empties the bar.
            f.Host.Step();
        }
        Assert.Equal(2, playerSc.GraficcardLevel);
        Assert.Equal(0f, playerSc.GraficcardXP);
        Assert.Equal("0 / 8", d.Points.Text);
        Assert.Equal(0f, d.Bar1.FillAmount);
    }

    [Fact]
    public void The_animated_bar_takes_four_seconds_from_empty_to_full_and_never_passes_the_share()
    {
        using var f = new CombatFixture(frameTime: 0.05f);
        playerSc.GraficcardLevel = 1;
        playerSc.GraficcardXP = 4; // a full bar, not yet past the need
        var d = Display();
        // Bar1 jumps to the share at once while Bar2 climbs by 0.25 a second: about 0.5 after 2 s,
        // 0.975 after 3.9 s, and held at 1 after 4.1 s.
        f.Host.RunSeconds(2);
        Assert.Equal(1f, d.Bar1.FillAmount);
        Assert.Equal(0.5f, d.Bar2.FillAmount, 2);
        f.Host.RunSeconds(1.9);
        Assert.True(d.Bar2.FillAmount < 1f);
        f.Host.RunSeconds(0.2);
        Assert.Equal(1f, d.Bar2.FillAmount);
        Assert.Equal(1f, d.Xp.XPFillAmount2);
    }

    [Fact]
    public void Nothing_changes_while_the_run_is_halted()
    {
        using var f = new CombatFixture(running: false);
        // Nine points are well past the need of 4 at level 1, so a running game would level up in
        // the first frame.
        playerSc.GraficcardXP = 9;
        var d = Display();
        f.Host.RunFrames(30);
        Assert.Equal(1, playerSc.GraficcardLevel);
        Assert.Equal(0f, d.Bar2.FillAmount);
    }
}
