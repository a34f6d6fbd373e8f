/*
 * Tests text from markup to draw commands, and the order in which canvases are drawn. The first
 * class checks how RichText.Parse splits tags into runs. The label tests configure a Label or
 * RichLabel, draw a frame and inspect the text commands it produced: wrapping, shrinking, scaling
 * and partly visible text. Expected sizes rest on the default width estimate, 0.55 of the font
 * size per character, unless a test replaces World.MeasureText. The last class checks that canvas
 * items follow the world's sprites.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.UI;

public class RichTextParseTests
{
    /// <summary>
    /// A closing tag pairs with the nearest open one of its kind, so in
    /// "&lt;b&gt;a&lt;b&gt;b&lt;/b&gt;" the first &lt;b&gt; is left over and stays as text. When an
    /// inner colour closes, the outer one applies again, as in the last row.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // input → runs written as text[b][#RRGGBB][@size] separated by |
        { "plain", "plain" },
        { "", "" },
        { "<b>bold</b> rest", "bold[b]| rest" },
        { "<color=#FF0000>red</color>", "red[#FF0000]" },
        { "<color=#00FF0080>half</color>", "half[#00FF00]" },
        { "<color=red>named</color>", "named[#FF0000]" },
        { "<size=40>big</size>small", "big@40|small" },
        { "a<b><color=#0000FF>x</color>y</b>", "a|x[b][#0000FF]|y[b]" },
        { "<b>unclosed", "<b>unclosed" },
        { "stray</b>", "stray</b>" },
        { "<color=nothex>x</color>", "<color=nothex>x</color>" },
        { "<size=abc>x</size>", "<size=abc>x</size>" },
        { "<i>x</i>", "<i>x</i>" },
        { "1 < 2 > 0", "1 < 2 > 0" },
        { "<b>a<b>b</b>", "<b>a|b[b]" },
        { "<color=#FF0000>a<color=#00FF00>b</color>c</color>", "a[#FF0000]|b[#00FF00]|c[#FF0000]" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_become_runs_and_anything_unclosed_or_unknown_stays_text(string input, string expected)
    {
        var runs = RichText.Parse(input);
        Assert.Equal(expected, string.Join("|", runs.Select(Describe)));
    }

    /// <summary>
    /// Describe leaves alpha out, so the table cannot catch its loss. Here 0x80 is 128 of 255,
    /// about 0.502, compared to three decimals.
    /// </summary>
    [Fact]
    public void A_colour_tag_keeps_its_alpha()
    {
        var run = Assert.Single(RichText.Parse("<color=#00FF0080>half</color>"));
        Assert.Equal(0x80 / 255f, run.Color!.Value.A, 3);
    }

    /// <summary>
    /// Writes a run in the notation of the table, always in the order bold, colour, size. A null
    /// colour or size means the run sets none of its own, and nothing is written for it.
    /// </summary>
    private static string Describe(RichTextRun run)
    {
        var s = run.Text;
        if (run.Bold) s += "[b]";
        // Channels run from 0 to 1; rounding before the cast keeps a value just below a whole step
        // from dropping to the one beneath.
        if (run.Color is { } c) s += $"[#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}]";
        if (run.Size is { } size) s += "@" + size;
        return s;
    }
}

public class LabelTests : UiTestBase
{
    /// <summary>
    /// Draws a new frame at each call, so a test can change something and call again to see the
    /// effect.
    /// </summary>
    private List<DrawCommand> Texts() => DrawFrame().Where(c => c.Kind == DrawKind.Text).ToList();

    [Fact]
    public void A_label_draws_its_text_in_its_box_colour_size_and_alignment()
    {
        Add<Label>("Level", 10, 20, 300, 40, configure: l =>
        {
            l.Text = "Level: 5";
            l.FontSize = 24;
            l.Color = Color.Yellow;
            l.Alignment = TextAlign.MiddleLeft;
        });

        var text = Assert.Single(Texts());

        Assert.Equal(("Level: 5", 24f, Color.Yellow, TextAlign.MiddleLeft), (text.Text, text.FontSize, text.Color, text.Align));
        Assert.Equal(10, text.Position.X);
        Assert.Equal(300, text.Size.X);
        Assert.InRange(text.Position.Y, 20, 60 - 24);
    }

    /// <summary>
    /// At size 20, "Level: 5" is 8 × 11 = 88 wide and just fills the box, while "Level: 1000" needs
    /// 121. Shrinking has to bring that down to about 14.5.
    /// </summary>
    [Theory]
    [InlineData("Level: 5", false, 20f)]     // fits: its own size
    [InlineData("Level: 1000", false, 20f)]  // spills out unless asked to shrink
    [InlineData("Level: 1000", true, 0f)]    // shrinks to the box (0: any smaller size that fits)
    public void A_shrinking_label_draws_a_line_too_wide_for_its_box_smaller(string caption, bool shrink, float expectedSize)
    {
        Add<Label>("Caption", 0, 0, 88, 22, configure: l =>
        {
            l.Text = caption;
            l.FontSize = 20;
            l.ShrinkToFit = shrink;
        });

        var text = Assert.Single(Texts());

        if (expectedSize > 0) Assert.Equal(expectedSize, text.FontSize);
        else Assert.InRange(text.FontSize, 10f, 19.9f);
        // Allows half a pixel over the box width of 88.
        if (shrink) Assert.True(TextMetrics.Estimate(caption, text.FontSize).X <= 88.5f);
    }

    /// <summary>
    /// A negative count shows everything and one past the end is harmless. Zero must give no draw
    /// command at all, not one with empty text.
    /// </summary>
    [Theory]
    [InlineData(-1, "Hello world")]
    [InlineData(5, "Hello")]
    [InlineData(0, null)]
    [InlineData(99, "Hello world")]
    public void Visible_characters_show_only_the_start_of_the_text(int visible, string? expected)
    {
        Add<Label>("Typewriter", 0, 0, 540, 100, configure: l => { l.Text = "Hello world"; l.VisibleCharacters = visible; });

        var texts = Texts();

        if (expected is null) Assert.Empty(texts);
        else Assert.Equal(expected, Assert.Single(texts).Text);
    }

    [Fact]
    public void Wrapped_text_breaks_between_words_and_stacks_the_lines()
    {
        // 20 px font: 11 px per character in the estimate, so 9 characters fit in 100 px.
        Add<Label>("Message", 0, 0, 100, 200, configure: l => { l.Text = "one two three four"; l.FontSize = 20; l.Wrap = true; });

        var lines = Texts();

        Assert.Equal(new[] { "one two", "three", "four" }, lines.Select(t => t.Text));
        Assert.Equal(20, lines[1].Position.Y - lines[0].Position.Y, 3);
    }

    /// <summary>
    /// At scale 1.5 the font is 30 and a character 16.5 wide, so six fit in 100. "one two" has
    /// seven and breaks.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { "one two", "three", "four" }, 20f)]
    [InlineData(1.5f, new[] { "one", "two", "three", "four" }, 30f)]
    public void The_world_text_scale_enlarges_every_label_and_wraps_it_again(float scale, string[] lines, float size)
    {
        World.Ui.TextScale = scale;
        Add<Label>("Message", 0, 0, 100, 200, configure: l => { l.Text = "one two three four"; l.FontSize = 20; l.Wrap = true; });

        var drawn = Texts();

        Assert.Equal(lines, drawn.Select(t => t.Text));
        Assert.All(drawn, t => Assert.Equal(size, t.FontSize));
    }

    // A pixel font spaces its letters: a line measures more than its words one by one. Wrapping
    // measures the line whole, so no wrapped line is wider than the box.
    [Theory]
    [InlineData(118f)]
    [InlineData(100f)]
    [InlineData(73f)]
    public void Wrapped_lines_measured_whole_never_pass_the_box(float boxWidth)
    {
        // A line of n characters is 10n − 2 wide. In a box of 100, four words add up to 96 when
        // words (18) and spaces (8) are measured singly, but the whole line is 108, so only three
        // may share a line.
        World.MeasureText = (t, size) => new Vector2(t.Length == 0 ? 0 : t.Length * 8 + (t.Length - 1) * 2, size);
        var label = Add<Label>("Message", 0, 0, boxWidth, 300, configure: l => { l.Text = "aa bb cc dd ee ff gg hh"; l.FontSize = 20; l.Wrap = true; });

        var drawn = Texts();

        Assert.All(drawn, t => Assert.True(World.MeasureText(t.Text!, 20).X <= boxWidth, $"\"{t.Text}\" is wider than {boxWidth}"));
        // Joining the lines with single spaces gives back the input, which shows that no word was
        // lost, repeated or moved.
        Assert.Equal("aa bb cc dd ee ff gg hh", string.Join(" ", drawn.Select(t => t.Text)));
        Assert.True(label.DrawnTextSize.X <= boxWidth);
    }

    /// <summary>
    /// "Settings" is 132 wide at 30, 110 at 25 and 88 at 20. "Setting" is 115.5 at 30 and 96.25 at
    /// 25.
    /// </summary>
    [Theory]
    [InlineData("Go", 30f)]          // fits at the full scale
    [InlineData("Settings", 20f)]    // 8 characters: too wide at 30 and at 25, so the plain size
    [InlineData("Setting", 25f)]     // 7 characters: too wide at 30, fits at 25
    public void A_scaled_line_that_no_longer_fits_its_box_takes_the_largest_size_that_does(string text, float size)
    {
        World.Ui.TextScale = 1.5f;
        Add<Label>("Caption", 0, 0, 100, 40, configure: l => { l.Text = text; l.FontSize = 20; });

        Assert.Equal(size, Assert.Single(Texts()).FontSize);
    }

    [Fact]
    public void Newlines_start_new_lines_without_wrap()
    {
        Add<Label>("Two lines", 0, 0, 540, 200, configure: l => l.Text = "first\nsecond");
        Assert.Equal(new[] { "first", "second" }, Texts().Select(t => t.Text));
    }

    [Fact]
    public void Rich_label_draws_each_run_in_its_own_colour_and_size_one_after_another()
    {
        var label = Add<RichLabel>("Prize", 0, 0, 540, 100, configure: l =>
        {
            l.Text = "Won <color=#FF0000>50</color> <size=40>coins</size>";
            l.FontSize = 20;
            l.Color = Color.White;
        });

        var runs = Texts();

        Assert.Equal(new[] { "Won ", "50", " ", "coins" }, runs.Select(r => r.Text));
        Assert.Equal(Color.Red, runs[1].Color);
        Assert.Equal(Color.White, runs[0].Color);
        Assert.Equal(40, runs[3].FontSize);
        // Each run has to start where the one before it ends, whatever their sizes.
        for (var i = 1; i < runs.Count; i++)
            Assert.Equal(runs[i - 1].Position.X + runs[i - 1].Size.X, runs[i].Position.X, 3);
        // 4 + 2 + 1 + 5 characters, spaces included and tags left out.
        Assert.Equal(12, label.CharacterCount);
    }

    [Fact]
    public void Rich_label_counts_visible_characters_without_tags()
    {
        Add<RichLabel>("Typed", 0, 0, 540, 100, configure: l => { l.Text = "<b>ab</b>cd"; l.VisibleCharacters = 3; });
        Assert.Equal(new[] { "ab", "c" }, Texts().Select(t => t.Text));
    }

    /// <summary>
    /// Setting an equal text must keep the same list object, so Runs does not parse again; only a
    /// different text replaces it.
    /// </summary>
    [Fact]
    public void Parsed_runs_are_kept_until_the_text_changes()
    {
        var label = Add<RichLabel>("Cached", 0, 0, 540, 100, configure: l => l.Text = "<b>x</b>");
        var runs = label.Runs;
        label.Text = "<b>x</b>";
        Assert.Same(runs, label.Runs);
        label.Text = "y";
        Assert.NotSame(runs, label.Runs);
    }

    [Fact]
    public void A_replaced_measurement_lays_the_text_out_again()
    {
        Add<Label>("Measured", 0, 0, 100, 200, configure: l => { l.Text = "aa bb"; l.FontSize = 10; l.Wrap = true; });
        Assert.Single(Texts());
        // "aa bb" now measures 5 × 10 × 4 = 200 and no longer fits in 100, while each word takes
        // 80. The label itself is untouched, so a layout kept from the first frame must be dropped
        // when the measurement changes.
        World.MeasureText = (text, size) => new Vector2(text.Length * size * 4, size);
        Assert.Equal(2, Texts().Count);
    }
}

public class CanvasDrawOrderTests : UiTestBase
{
    [Fact]
    public void Canvas_commands_come_after_the_worlds_in_tree_and_sorting_order()
    {
        var camera = new GameObject("Camera");
        camera.AddComponent<Camera>();
        var ship = new GameObject("Ship");
        ship.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(new Texture2D(8, 8)));

        // Made before the green panel but with sorting order 1, so its red image must come last.
        // The blue child follows its green parent, which puts it on top.
        var front = new GameObject("Front");
        front.AddComponent<Canvas>(c => c.SortingOrder = 1);
        Add<Image>("Front panel", 0, 0, 10, 10, front.Transform, i => i.Color = Color.Red);
        var panel = Add<Image>("Panel", 0, 0, 100, 100, configure: i => i.Color = Color.Green);
        Add<Image>("Child", 0, 0, 10, 10, panel.Transform, i => i.Color = Color.Blue);

        DrawFrame();
        var items = World.DrawList.Items.ToArray();

        Assert.False(items[0].Overlay);
        Assert.Equal(DrawKind.Sprite, items[0].Kind);
        Assert.All(items[1..], c => Assert.True(c.Overlay));
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, items[1..].Select(c => c.Color));
    }
}
