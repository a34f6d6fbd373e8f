/*
 * Tests LevelPartFile.Validate, which returns a list of problems where TryParse gives up with one
 * reason. It is also stricter: unknown members, positions out of bounds and text after the last
 * '&' are reported although the parser lets them through. The last test ties the two together by
 * checking that texts the parser refuses also yield problems.
 */
using Halvex.Game.Level.Format;

namespace Halvex.Game.Tests.Format;

public class LevelPartValidatorTests
{
    /// <summary>
    /// The text ends right after the '#' that opens the enemy field, so a test can append enemies
    /// to it directly.
    /// </summary>
    private static string WithWall(string json) => $"level#1#1#{json}&#";
    private static string WithEnemy(string json) => $"level#1#1##{json}&";

    /// <summary>
    /// The bounds themselves are allowed: 8 and 15 for walls, 7 and 14 for enemies, on both sides
    /// of zero. A breakable wall passes with HP 1, and a line break after the last '&amp;' does not
    /// count as dropped text.
    /// </summary>
    [Theory]
    [InlineData("level#1#1##")]
    [InlineData("level#1#1#{\"PosX\":8,\"PosY\":15}&{\"PosX\":-8,\"PosY\":-15}&#{\"PosX\":-7,\"PosY\":14}&{\"PosX\":7,\"PosY\":-14}&")]
    [InlineData("level#1#1#{\"hpActive\":true,\"HP\":1}&#")]
    [InlineData("level#1#1##{\"HP\":2}&\n")]
    public void Clean_files_have_no_problems(string text)
    {
        Assert.Empty(LevelPartFile.Validate(text));
    }

    [Theory]
    [InlineData("Level#1#1##", "must be \"level\"")]
    [InlineData("level#1#1#", "needs 5")]
    [InlineData("level#1#x##", "Difficulty \"x\" is not a decimal integer")]
    [InlineData("level#1#1#&#", "wall 1: empty piece")]
    [InlineData("level#1#1#{\"PosX\":1}&{\"PosX\":2}#", "text after the last '&' is dropped")]
    [InlineData("level#1#1#{\"PosX\":1,}&#", "wall 1: not valid JSON")]
    [InlineData("level#1#1#[]&#", "wall 1: not a JSON object")]
    [InlineData("level#1#1#{\"PosZ\":1}&#", "wall 1: unknown member \"PosZ\"")]
    [InlineData("level#1#1#{\"posx\":1}&#", "wall 1: unknown member \"posx\"")]
    [InlineData("level#1#1##{\"P\\ud800osX\":3}&", "enemy 1: a member name is not valid text (3)")]
    [InlineData("level#1#1#{\"HP\":1.5}&#", "wall 1: HP must be an integer, is 1.5")]
    [InlineData("level#1#1#{\"movSpeed\":\"2\"}&#", "wall 1: movSpeed must be an integer")]
    [InlineData("level#1#1#{\"movActive\":1}&#", "wall 1: movActive must be true or false")]
    [InlineData("level#1#1#{\"PosX\":true}&#", "wall 1: PosX must be a number")]
    [InlineData("level#1#1#{\"PosX\":1e60}&#", "wall 1: PosX is out of range")]
    [InlineData("level#1#1#{\"PosX\":8.5}&#", "wall 1: PosX 8.5 is outside -8..8")]
    [InlineData("level#1#1#{\"PosY\":-15.5}&#", "wall 1: PosY -15.5 is outside -15..15")]
    [InlineData("level#1#1#{\"hpActive\":true}&#", "wall 1: breakable wall needs HP 1 or more")]
    [InlineData("level#1#1##{\"PosX\":-7.5}&", "enemy 1: PosX -7.5 is outside -7..7")]
    [InlineData("level#1#1##{\"PosY\":20}&", "enemy 1: PosY 20 is outside -14..14")]
    [InlineData("level#1#1##{}&{\"regSpeed\":0.5}&", "enemy 2: regSpeed must be an integer")]
    [InlineData("level#1#1##{\"searching\":\"yes\"}&", "enemy 1: searching must be true or false")]
    public void Reports_each_break_with_where_and_why(string text, string expected)
    {
        IReadOnlyList<string> problems = LevelPartFile.Validate(text);

        Assert.Contains(problems, problem => problem.Contains(expected));
    }

    [Fact]
    public void Reports_every_problem_not_just_the_first()
    {
        IReadOnlyList<string> problems = LevelPartFile.Validate(
            WithWall("{\"PosX\":9,\"PosY\":16,\"Hp\":2}") + "{\"PosX\":8}&{\"PosY\":-20}&");

        // The wall gives three problems: 9 is over 8, 16 is over 15, and Hp is unknown because of
        // its case. The enemies add one each, since 8 is over their limit of 7 and -20 is below
        // -14.
        Assert.Equal(5, problems.Count);
    }

    [Fact]
    public void Everything_the_parser_refuses_the_validator_reports()
    {
        // The samples cover the first field, the field count, the difficulty, an empty piece,
        // broken JSON, a value that is not an object and two members of the wrong type.
        string[] refused =
        [
            "Level#1#1##", "level#1#1#", "level#1#a##", WithWall(""), WithWall("{"), WithWall("[1]"),
            WithWall("{\"HP\":2.5}"), WithEnemy("{\"HasShield\":0}"),
        ];
        foreach (string text in refused)
        {
            // First confirms that the parser does refuse the sample, as otherwise the check on the
            // validator would prove nothing.
            Assert.False(LevelPartFile.TryParse(text, out _, out _), text);
            Assert.NotEmpty(LevelPartFile.Validate(text));
        }
    }
}
