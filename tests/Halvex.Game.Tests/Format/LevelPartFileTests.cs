/*
 * Tests reading and writing of level part files, a line of text with five fields split by '#': the
 * word level, the index, the difficulty, the walls and the enemies. Walls and enemies are JSON
 * objects, each closed by '&'. Tests of valid text go through Parse, which fails with the parser's
 * own reason, while the refusal test calls TryParse directly. Writing is checked by exact text and
 * by reading the result again.
 */
using Halvex.Game.Level.Format;

namespace Halvex.Game.Tests.Format;

public class LevelPartFileTests
{
    /// <summary>
    /// Has the wall members in the order and spacing that the writer uses. The canonical test
    /// compares the written text with this sample character by character, so reordering or
    /// reformatting it breaks that test.
    /// </summary>
    private const string Wall = """{"PosX":-3,"PosY":5,"RotationZ":0,"movActive":true,"movSpeed":2,"movRangeX":1,"movOffsetX":0,"hpActive":true,"HP":2}""";
    /// <summary>
    /// An enemy has no rotation but adds searching, the shield and regeneration. The same rule on
    /// order and spacing holds here.
    /// </summary>
    private const string Enemy = """{"PosX":2.5,"PosY":-14,"movActive":false,"searching":true,"movSpeed":3,"movRangeX":4,"movOffsetX":-1,"hpActive":true,"HP":6,"HasShield":true,"regeneration":true,"regSpeed":2}""";

    private static LevelPartData Parse(string text)
    {
        // The reason is passed as the assertion's message, so a refused text shows why. On success
        // the reason has to be null.
        Assert.True(LevelPartFile.TryParse(text, out LevelPartData? part, out string? reason), reason);
        Assert.Null(reason);
        return part;
    }

    [Fact]
    public void Reads_every_field_and_member()
    {
        LevelPartData part = Parse($"level#12#3#{Wall}&#{Enemy}&{Enemy}&");

        // The index stays text while the difficulty becomes a number, so an index need not be
        // numeric.
        Assert.Equal("12", part.LevelIndex);
        Assert.Equal(3, part.Difficulty);
        WallSettings wall = Assert.Single(part.Walls);
        Assert.Equal((-3f, 5f, 0f, true, 2, 1, 0, true, 2),
            (wall.PosX, wall.PosY, wall.RotationZ, wall.movActive, wall.movSpeed, wall.movRangeX, wall.movOffsetX, wall.hpActive, wall.HP));
        Assert.Equal(2, part.Enemies.Count);
        EnemySettings enemy = part.Enemies[0];
        Assert.Equal((2.5f, -14f, false, true, 3, 4, -1, true, 6, true, true, 2),
            (enemy.PosX, enemy.PosY, enemy.movActive, enemy.searching, enemy.movSpeed, enemy.movRangeX, enemy.movOffsetX,
             enemy.hpActive, enemy.HP, enemy.HasShield, enemy.regeneration, enemy.regSpeed));
    }

    /// <summary>
    /// The numbers are the expected walls and enemies. The '&amp;' ends an object and does not
    /// separate two, so Wall&amp;Wall counts as one. Parse also asserts success, so the dropped
    /// text is not an error to the parser.
    /// </summary>
    [Theory]
    [InlineData("level#1#0##", 0, 0)]
    [InlineData("level#1#0#" + Wall + "#", 0, 0)]                 // an object without '&' is dropped
    [InlineData("level#1#0#" + Wall + "&" + Wall + "#", 1, 0)]      // only the one followed by '&' counts
    [InlineData("level#1#0#" + Wall + "&  \n#" + Enemy + "&", 1, 1)] // text after the last '&' is ignored
    [InlineData("level#1#0##" + Enemy + "&#more#fields", 0, 1)]    // fields past the fifth are ignored
    public void Counts_only_entries_followed_by_the_terminator(string text, int walls, int enemies)
    {
        LevelPartData part = Parse(text);

        Assert.Equal(walls, part.Walls.Count);
        Assert.Equal(enemies, part.Enemies.Count);
    }

    [Fact]
    public void Missing_members_keep_zero_and_unknown_members_are_ignored()
    {
        // Member names are case-sensitive: posx is an unknown member, so PosX stays 0 while PosY
        // is read. An empty object is still an enemy, with all its members at their defaults.
        LevelPartData part = Parse("""level#x#0#{"PosY":4,"Colour":"red","posx":7}&#{}&""");

        WallSettings wall = Assert.Single(part.Walls);
        Assert.Equal((0f, 4f, false, 0), (wall.PosX, wall.PosY, wall.hpActive, wall.HP));
        EnemySettings enemy = Assert.Single(part.Enemies);
        Assert.Equal((0f, 0f, false, false, 0, false), (enemy.PosX, enemy.PosY, enemy.movActive, enemy.searching, enemy.HP, enemy.HasShield));
    }

    /// <summary>
    /// The second value is a part of the expected reason. The first field is checked before the
    /// number of fields, which is why empty text complains of the former. Objects are counted from
    /// 1, and an empty piece closed by '&amp;' is an error, unlike blank text after the last one.
    /// Numbers are not rounded, so an HP of 2.5 fails.
    /// </summary>
    [Theory]
    [InlineData("Level#1#0##", "first field")]
    [InlineData(" level#1#0##", "first field")]
    [InlineData("levels#1#0##", "first field")]
    [InlineData("", "first field")]
    [InlineData("level#1#0#", "fields")]
    [InlineData("level", "fields")]
    [InlineData("level#1#easy##", "Difficulty")]
    [InlineData("level#1#2.5##", "Difficulty")]
    [InlineData("level#1#0#&#", "wall 1 is empty")]
    [InlineData("level#1#0##" + Enemy + "&&", "enemy 2 is empty")]
    [InlineData("level#1#0#{\"PosX\":1&#", "wall 1 does not parse")]
    [InlineData("level#1#0#{\"HP\":2.5}&#", "wall 1 does not parse")]
    [InlineData("level#1#0#{\"movActive\":1}&#", "wall 1 does not parse")]
    [InlineData("level#1#0#[1]&#", "wall 1 is not a JSON object")]
    [InlineData("level#1#0#null&#", "wall 1 is not a JSON object")]
    public void Refuses_a_broken_file_whole_with_a_reason(string text, string reasonPart)
    {
        Assert.False(LevelPartFile.TryParse(text, out LevelPartData? part, out string? reason));
        // One bad object rejects the file whole; no part with the objects read so far is handed
        // out.
        Assert.Null(part);
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void Written_text_is_canonical_and_reads_back_the_same()
    {
        string text = $"level#12#3#{Wall}&#{Enemy}&";
        LevelPartData part = Parse(text);

        string written = LevelPartFile.Write(part);

        Assert.Equal(text, written);
        // Reading and writing once more must change nothing, so saving a file repeatedly does not
        // alter it.
        Assert.Equal(written, LevelPartFile.Write(Parse(written)));
    }

    [Fact]
    public void Writes_fractions_exactly_and_empty_lists_as_empty_fields()
    {
        var part = new LevelPartData { LevelIndex = "7", Difficulty = 2 };
        // 7.25 and -12.25 are exact in binary but 0.7 is not. It must be written as 0.7 and not
        // with the digits of the nearest float, and still read back as the same float.
        part.Walls.Add(new WallSettings { PosX = 7.25f, PosY = -12.25f, RotationZ = 0.7f });

        string written = LevelPartFile.Write(part);

        Assert.StartsWith("level#7#2#{\"PosX\":7.25,\"PosY\":-12.25,\"RotationZ\":0.7,", written);
        // The text ends in '#' because the empty enemy list still needs its field; without it the
        // file would have four fields and be refused.
        Assert.EndsWith("}&#", written);
        Assert.Equal(0.7f, Parse(written).Walls[0].RotationZ);
    }

    [Fact]
    public void A_level_index_with_the_field_separator_cannot_be_written()
    {
        // Written out, 1#2 would split into two fields and push the 2 into the place of the
        // difficulty.
        Assert.Throws<ArgumentException>(() => LevelPartFile.Write(new LevelPartData { LevelIndex = "1#2" }));
    }
}
