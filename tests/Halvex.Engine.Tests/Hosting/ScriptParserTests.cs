/*
 * Checks how script text becomes steps: a table of lines with the step expected for each, a table
 * of lines that must be refused with a reason, then line counting and a missing file. Parse takes
 * the whole text and returns steps that carry their line number and source text, or throws
 * ScriptSyntaxException at a bad line. No host or world is created, so parsing has to work without
 * one.
 */
using Halvex.Engine;
using Halvex.Engine.Scripting;

namespace Halvex.Engine.Tests.Hosting;

public sealed class ScriptParserTests
{
    /// <summary>
    /// Each expected step holds line number 1, the source line exactly as written, and the parsed
    /// values. An until without a limit gets 30 seconds, and a lone number, as in "until 42", is
    /// the name and not the limit. Inner spaces survive in typed text, while outer ones need
    /// quotes.
    /// </summary>
    public static TheoryData<string, ScriptStep> Lines => new()
    {
        { "wait 2.5", new WaitStep(1, "wait 2.5", 2.5) },
        { "wait 0", new WaitStep(1, "wait 0", 0) },
        { "until LevelContainer", new UntilStep(1, "until LevelContainer", "LevelContainer", 30) },
        { "until LevelContainer 5", new UntilStep(1, "until LevelContainer 5", "LevelContainer", 5) },
        // The last word is the limit when it is a number: a text ending in a number needs the limit or quotes.
        { "until Play next level: 2 300", new UntilStep(1, "until Play next level: 2 300", "Play next level: 2", 300) },
        { "until \"Play next level: 2\"", new UntilStep(1, "until \"Play next level: 2\"", "Play next level: 2", 30) },
        { "until 42", new UntilStep(1, "until 42", "42", 30) },
        { "tap AcceptAgbs", new TapStep(1, "tap AcceptAgbs", "AcceptAgbs", false) },
        { "tap?   Close", new TapStep(1, "tap?   Close", "Close", true) },
        { "tap BACK TO MENU", new TapStep(1, "tap BACK TO MENU", "BACK TO MENU", false) },
        { "drag 10 900 500.5 900 0.5", new DragStep(1, "drag 10 900 500.5 900 0.5", new Vector2(10, 900), new Vector2(500.5f, 900), 0.5) },
        { "type UserNameField Ada  Lovelace", new TypeStep(1, "type UserNameField Ada  Lovelace", "UserNameField", "Ada  Lovelace") },
        { "type Name Na me", new TypeStep(1, "type Name Na me", "Name", "Na me") }, // the text repeats part of the name
        { "type UserNameField \" padded \"", new TypeStep(1, "type UserNameField \" padded \"", "UserNameField", " padded ") },
        { "key enter", new KeyStep(1, "key enter", Key.Enter) },
        { "key Escape", new KeyStep(1, "key Escape", Key.Escape) },
        { "shot out/menu.png", new ShotStep(1, "shot out/menu.png", "out/menu.png") },
        { "dump \"ui tree.json\"", new DumpStep(1, "dump \"ui tree.json\"", "ui tree.json") },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_becomes_its_step(string line, ScriptStep expected)
    {
        var step = Assert.Single(ScriptParser.Parse(line));
        // Compares a parsed step with a separately built one, so steps must be equal by value,
        // source text included.
        Assert.Equal(expected, step);
    }

    /// <summary>
    /// Some of these would slip through plain parsing: NaN is a valid double and neither below nor
    /// above 0, "3" can be read as an enum value by number, and None is a member of Key. Each has
    /// to be turned away by a check of its own.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown step \"jump\"")]
    [InlineData("wait", "wait needs SECONDS")]
    [InlineData("wait soon", "\"soon\" is not a number")]
    [InlineData("wait -1", "cannot wait -1 seconds")]
    [InlineData("wait NaN", "is not a number")]
    [InlineData("until", "until needs NAME")]
    [InlineData("until Menu 0", "must be above 0")]
    [InlineData("tap", "tap needs NAME")]
    [InlineData("tap? ", "tap? needs NAME")]
    [InlineData("drag 1 2 3 4", "drag needs X1 Y1 X2 Y2 SECONDS")]
    [InlineData("drag 1 2 x 4 1", "\"x\" is not a number")]
    [InlineData("drag 1 2 3 4 -1", "less than 0 seconds")]
    [InlineData("type UserNameField", "type needs NAME TEXT")]
    [InlineData("key", "key needs KEY")]
    [InlineData("key Hyper", "unknown key \"Hyper\"")]
    [InlineData("key 3", "unknown key \"3\"")]
    [InlineData("key None", "unknown key \"None\"")]
    [InlineData("shot", "shot needs PATH")]
    [InlineData("tap \"Close", "a quote is not closed")]
    public void A_wrong_line_is_refused_with_its_number_and_reason(string line, string reason)
    {
        var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("# opening\n\nwait 1\n" + line));
        Assert.Equal(4, e.Line);
        Assert.StartsWith("line 4: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_steps_keep_their_line_numbers()
    {
        var steps = ScriptParser.Parse("# a script\r\n\r\n  wait 1  \r\n# tap Nothing\r\ntap Go\n");

        Assert.Equal([3, 5], steps.Select(s => s.Line));
        Assert.Equal("line 3: wait 1", steps[0].ToString());
    }

    [Fact]
    public void A_missing_file_is_an_error_that_names_it()
    {
        // The random part makes sure that no such file exists, so Load must fail on the file
        // itself and not on its content.
        var path = Path.Combine(Path.GetTempPath(), "halvex-no-such-script-" + Guid.NewGuid().ToString("N") + ".txt");
        var e = Assert.Throws<FileNotFoundException>(() => ScriptParser.Load(path));
        Assert.Equal(path, e.FileName);
    }
}
