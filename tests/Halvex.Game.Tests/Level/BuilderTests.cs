/*
 * Checks how level part texts are parsed and turned into walls and enemies. Tests compose a part
 * text with the small helpers, hand it to CreateLevelFromString, which appends to FullLevelData,
 * and then ask for a part by its index and height. Objects are inspected after a host step. The
 * build order and the hit-point limit are class-wide and are set by Builder before anything is
 * parsed, since the limit shapes what gets built.
 */
using Halvex.Game.Level;

namespace Halvex.Game.Tests.Level;

public class BuilderTests
{
    /// <summary>
    /// The text has five fields split by '#': the word "level", two values, the wall list and the
    /// enemy list. Empty lists still need their separators.
    /// </summary>
    private static string Part(string walls, string enemies) => "level#t#1#" + walls + "#" + enemies;

    /// <summary>
    /// Writes one list entry, for example {"PosX":8.5,"PosY":2}&amp;. The invariant culture keeps
    /// the decimal point on machines that use a comma, and the closing '&amp;' is required, since
    /// an entry without it is dropped.
    /// </summary>
    private static string Wall(float x, float y, string extra = "") => $"{{\"PosX\":{x.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"PosY\":{y.ToString(System.Globalization.CultureInfo.InvariantCulture)}{extra}}}&";

    private static string Enemy(float x, float y, string extra = "") => Wall(x, y, extra);

    /// <summary>
    /// Gives the builder a non-empty build order, because with an empty one a request builds
    /// nothing. The run manager is left out so that it cannot request parts of its own.
    /// </summary>
    private static createLevel Builder(LevelFixture f, int limit = 1)
    {
        IngameManager.LevelBuildString = new[] { 0, 1 };
        IngameManager.MaxHPLimit = limit;
        var cl = f.Controller(withManager: false).GetComponent<createLevel>()!;
        return cl;
    }

    /// <summary>
    /// Compares the world before and after the request, so only the objects of this build are
    /// returned even when an earlier part is still standing. Walls and enemies are told apart by
    /// their components.
    /// </summary>
    private static (List<Vector3> Walls, List<Vector3> Enemies) Build(LevelFixture f, createLevel cl, int index, int y)
    {
        var before = f.Host.World.Objects.ToHashSet();
        cl.BuildLevelOnScreen(index, y);
        f.Host.Step();
        var made = f.Host.World.Objects.Where(o => !before.Contains(o)).ToList();
        return (made.Where(o => o.GetComponent<movingLevelPart>() is not null).Select(o => o.Transform.Position).ToList(),
                made.Where(o => o.GetComponent<gegner>() is not null).Select(o => o.Transform.Position).ToList());
    }

    [Fact]
    public void Out_of_bounds_positions_are_corrected_once_stored_back_and_rebuilt_identically()
    {
        using var f = new LevelFixture();
        var cl = Builder(f);
        // Each list pairs a bad entry with a good one: wall X 8.5 lies past the limit of 8, while
        // 8 itself stays. Enemy X -7.5 and Y 20 are both replaced, while -7 is kept although
        // replacements land within -6 to 6.
        cl.CreateLevelFromString(Part(Wall(8.5f, 2) + Wall(8, 3), Enemy(-7.5f, 20, ",\"HP\":5") + Enemy(-7, 4)));
        var (walls1, enemies1) = Build(f, cl, 0, 0);
        var (walls2, enemies2) = Build(f, cl, 0, 64);

        var data = cl.FullLevelData[0];
        Assert.InRange(data.Walls[0].PosX, -8, 8);
        Assert.Equal(MathF.Round(data.Walls[0].PosX), data.Walls[0].PosX);
        Assert.Equal(8, data.Walls[1].PosX);
        Assert.InRange(data.Enemies[0].PosX, -6, 6);
        Assert.InRange(data.Enemies[0].PosY, -14, 14);
        Assert.Equal(MathF.Round(data.Enemies[0].PosY), data.Enemies[0].PosY);
        Assert.Equal(1, data.Enemies[0].HP); // lowered to the level's limit and kept
        Assert.Equal(-7, data.Enemies[1].PosX);

        // The second build sits 64 higher, so taking 64 off must give the same positions. A
        // correction drawn anew for each build would break this.
        Assert.Equal(walls1.Select(p => (p.X, p.Y)), walls2.Select(p => (p.X, p.Y - 64)));
        Assert.Equal(enemies1.Select(p => (p.X, p.Y)), enemies2.Select(p => (p.X, p.Y - 64)));
        Assert.Equal(new[] { (data.Walls[0].PosX, 2f), (8f, 3f) }, walls1.Select(p => (p.X, p.Y)));
    }

    /// <summary>
    /// The band from -15 to 15 includes both ends, so 15 is built and 15.5 is skipped.
    /// </summary>
    [Theory]
    [InlineData(15f, true)]
    [InlineData(-15f, true)]
    [InlineData(15.5f, false)]
    [InlineData(-16f, false)]
    public void A_wall_outside_the_height_band_is_skipped_with_the_log_line(float posY, bool built)
    {
        using var f = new LevelFixture();
        var cl = Builder(f);
        // The second wall is always valid, so a count of 1 shows that a bad wall is skipped
        // without losing the rest of the list.
        cl.CreateLevelFromString(Part(Wall(0, posY) + Wall(3, 1), ""));
        var (walls, _) = Build(f, cl, 0, 0);
        Assert.Equal(built ? 2 : 1, walls.Count);
        Assert.Equal(!built, Debug.Contains("Wall Falsche PosY"));
    }

    /// <summary>
    /// Ten enemies are offered. Limit 1 lets 7 through without extras, limit 3 lets all 10 through
    /// with shields, and limit 4 adds regeneration.
    /// </summary>
    [Theory]
    [InlineData(1, 7, false, false)]
    [InlineData(3, 10, true, false)]
    [InlineData(4, 10, true, true)]
    public void The_hp_limit_caps_the_enemy_count_and_gates_shields_and_regeneration(int limit, int shown, bool shields, bool regenerates)
    {
        using var f = new LevelFixture();
        var cl = Builder(f, limit);
        // X runs from -5 to 4, inside the enemy bounds, so no entry is moved. The 9 hit points
        // exceed every tested limit and must come down to it.
        var entries = string.Concat(Enumerable.Range(0, 10).Select(i => Enemy(i - 5, 0, ",\"HP\":9,\"HasShield\":true,\"regeneration\":true,\"regSpeed\":2")));
        cl.CreateLevelFromString(Part("", entries));
        cl.BuildLevelOnScreen(0, 0);
        f.Host.Step();
        var enemies = f.Live<gegner>();
        Assert.Equal(shown, enemies.Count);
        Assert.All(enemies, g =>
        {
            Assert.Equal(limit, g.MaxHP);
            Assert.Equal(shields, g.HasShield);
            Assert.Equal(regenerates, g.IsRegenerating);
            Assert.Equal(regenerates ? 2 : 0, g.RegenerationSpeed);
        });
    }

    [Fact]
    public void Enemy_options_reach_the_enemy_with_the_format_factors()
    {
        using var f = new LevelFixture();
        var cl = Builder(f);
        cl.CreateLevelFromString(Part(Wall(0, 0, ",\"movActive\":true,\"movSpeed\":2,\"movRangeX\":1,\"movOffsetX\":2,\"hpActive\":true,\"HP\":2,\"RotationZ\":1"),
            Enemy(1, 0, ",\"movActive\":true,\"movSpeed\":3,\"movRangeX\":2,\"movOffsetX\":1") + Enemy(2, 0)));
        cl.BuildLevelOnScreen(0, 0);
        f.Host.Step();
        var wall = f.Live<movingLevelPart>().Single();
        Assert.True(wall.MoveX);
        // The wall's range goes in as 1 and arrives as 3 while its offset stays 2. For the enemy
        // below it is the offset that goes from 1 to 3 while the range stays 2.
        Assert.Equal((2f, 3, 2, true, 2), (wall.Speed, wall.RangeX, wall.OffsetX, wall.Destroyable, wall.WallHP));
        Assert.Equal(128.5f, wall.Transform.Rotation, 3);
        var enemies = f.Live<gegner>().OrderBy(g => g.Transform.Position.X).ToList();
        // The fixture's template starts enemies as static, so a sliding enemy must have that flag
        // cleared.
        Assert.Equal((true, 3f, 2, 3, false), (enemies[0].IsMovingX, enemies[0].Speed, enemies[0].RangeX, enemies[0].OffsetX, enemies[0].IsStatic));
        Assert.True(enemies[1].IsStatic); // neither sliding nor chasing keeps the template's value
        Assert.All(f.Live<gegner>(), g => Assert.NotNull(g.Transform.Parent?.GameObject.GetComponent<LevelMovement>()));
    }

    [Fact]
    public void Part_label_shows_the_index_and_the_part_sits_at_its_height()
    {
        using var f = new LevelFixture();
        var cl = Builder(f);
        cl.CreateLevelFromString(Part("", ""));
        cl.CreateLevelFromString(Part("", ""));
        cl.BuildLevelOnScreen(1, 32);
        f.Host.Step();
        var part = f.Live<LevelMovement>().Single();
        Assert.Equal(32, part.posY);
        Assert.Equal(32, part.Transform.Position.Y);
        Assert.Equal("1", part.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<LevelPartLabel>()!.Text);
    }

    /// <summary>
    /// The first word is matched with its case, so "Level" is refused just like "lvl". The refused
    /// text takes no slot in the list, and the valid part after it becomes entry 0.
    /// </summary>
    [Theory]
    [InlineData("Level#1#1##")]
    [InlineData("lvl#1#1##")]
    public void A_file_with_the_wrong_first_word_is_left_out_with_the_log_line(string text)
    {
        using var f = new LevelFixture();
        var cl = Builder(f);
        cl.CreateLevelFromString(text);
        cl.CreateLevelFromString(Part(Wall(0, 0), ""));
        Assert.Single(cl.FullLevelData);
        Assert.True(Debug.Contains("ERROR: CreateLevelFromString"));
    }

    [Fact]
    public void Lists_drop_an_object_without_its_terminator_and_empty_lists_build_nothing()
    {
        using var f = new LevelFixture();
        var cl = Builder(f);
        // The wall entry lacks its closing '&', so it is dropped, yet the part itself is still
        // built, just without walls.
        cl.CreateLevelFromString("level#1#1#{\"PosX\":1,\"PosY\":1}#");
        Assert.Empty(cl.FullLevelData[0].Walls);
        var (walls, enemies) = Build(f, cl, 0, 0);
        Assert.Empty(walls);
        Assert.Empty(enemies);
        Assert.Single(f.Live<LevelMovement>());
    }

    [Fact]
    public void A_request_while_the_build_order_is_empty_builds_nothing()
    {
        using var f = new LevelFixture();
        var cl = Builder(f);
        // Overrides the order that Builder has just set. The part is loaded and its index is
        // valid, so the empty order alone prevents the build.
        IngameManager.LevelBuildString = Array.Empty<int>();
        cl.CreateLevelFromString(Part(Wall(0, 0), ""));
        cl.BuildLevelOnScreen(0, 0);
        f.Host.RunFrames(3);
        Assert.Empty(f.Live<LevelMovement>());
    }

    [Fact]
    public void The_shipped_part_files_all_load()
    {
        using var f = new LevelFixture();
        var cl = Builder(f);
        cl.LoadLevelPartDataFromFile(true, "Level0001");
        for (var n = 2; n <= 105; n++) cl.LoadLevelPartDataFromFile(false, "Level" + n.ToString("0000"));
        Assert.Equal(105, cl.FullLevelData.Count);
        Assert.DoesNotContain("ERROR: CreateLevelFromString", Debug.Lines);
    }
}
