/*
 * Follows a text field from getting the focus, through typing, to the end of the edit. Typed text
 * and keys are put into the input first and take effect in the next step, which the helpers Type
 * and PressKey run at once. Each field made by MakeField reports to two lists, one for changes and
 * one for ended edits, so tests can check how often and with what text the events came. The last
 * tests read draw commands to check the caret and the visible part of long text.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.UI;

public class InputFieldTests : UiTestBase
{
    private static readonly Vector2 OnField = new(200, 125);
    private readonly List<string> _ended = new();
    private readonly List<string> _changed = new();

    /// <summary>
    /// A limit of zero means no limit: fields made with the default accept longer text in the tests
    /// below.
    /// </summary>
    private InputField MakeField(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var field = Add<InputField>("Name", 100, 100, 300, 50, configure: f =>
        {
            f.CharacterLimit = limit;
            f.ContentType = type;
        });
        field.OnEndEdit += _ended.Add;
        field.OnValueChanged += _changed.Add;
        return field;
    }

    private void Type(string text)
    {
        Host.TypeText(text);
        Host.Step();
    }

    private void PressKey(Key key)
    {
        World.Input.PressKey(key);
        Host.Step();
    }

    [Fact]
    public void A_click_focuses_the_field_and_typed_text_goes_in()
    {
        var field = MakeField();
        Type("ignored"); // not focused yet
        Host.Tap(OnField);

        Type("Hal");
        Type("vex");

        Assert.True(field.IsFocused);
        Assert.Equal("Halvex", field.Text);
        // There is one change per step, not per character, and the text typed before the field had
        // the focus reported nothing.
        Assert.Equal(new[] { "Hal", "Halvex" }, _changed);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_cuts_text_set_from_code()
    {
        var field = MakeField(limit: 4);
        Host.Tap(OnField);
        Type("123456");
        Assert.Equal("1234", field.Text);

        // Assigning from code goes through the same limit as typing; the surplus is cut from the
        // end.
        field.Text = "abcdefgh";
        Assert.Equal("abcd", field.Text);
    }

    [Fact]
    public void Backspace_takes_the_last_character_out_as_a_key_or_a_typed_backspace()
    {
        var field = MakeField();
        Host.Tap(OnField);
        Type("abc");
        PressKey(Key.Backspace);
        Assert.Equal("ab", field.Text);
        // Characters are handled in order within one step: "ab" shrinks to "a", then to nothing,
        // and then takes the "z".
        Type("\b\bz");
        Assert.Equal("z", field.Text);
        PressKey(Key.Backspace);
        PressKey(Key.Backspace); // on an empty field: nothing
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Enter_ends_the_edit_once_with_the_text_and_drops_the_focus()
    {
        var field = MakeField();
        Host.Tap(OnField);
        Type("42");
        PressKey(Key.Enter);

        Assert.Equal(new[] { "42" }, _ended);
        Assert.False(field.IsFocused);
        // Typing again after Enter proves the focus is really gone, not just reported as gone.
        Type("7");
        Assert.Equal("42", field.Text);
    }

    [Fact]
    public void A_typed_newline_ends_the_edit_and_what_follows_it_is_dropped()
    {
        var field = MakeField();
        Host.Tap(OnField);
        Type("ab\ncd");
        Assert.Equal("ab", field.Text);
        // The text reported is what stood before the newline; the newline itself does not become
        // part of it.
        Assert.Equal(new[] { "ab" }, _ended);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        var field = MakeField();
        Host.Tap(OnField);
        Type("x");
        Host.Tap(new Vector2(270, 800));

        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "x" }, _ended);
    }

    [Fact]
    public void Hiding_the_field_ends_the_edit()
    {
        var field = MakeField();
        Host.Tap(OnField);
        field.GameObject.SetActive(false);
        // No step runs after SetActive, so the edit must end within that call and not in the next
        // frame.
        Assert.False(field.IsFocused);
        Assert.Single(_ended);
    }

    [Fact]
    public void Pressing_from_one_field_to_another_moves_the_keyboard()
    {
        var first = MakeField();
        var second = Add<InputField>("Other", 100, 300, 300, 50);
        Host.Tap(OnField);
        Host.Tap(new Vector2(200, 325));
        Type("b");

        Assert.Equal(("", "b"), (first.Text, second.Text));
        // The second field is made without these listeners, so the one entry comes from the first.
        // It is empty because an edit ends with a report even if nothing was typed.
        Assert.Equal(new[] { "" }, _ended);
        Assert.Same(second, World.Ui.FocusedInput);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus()
    {
        var field = MakeField();
        field.Interactable = false;
        Host.Tap(OnField);
        Type("x");
        Assert.Equal(("", false), (field.Text, field.IsFocused));
    }

    /// <summary>
    /// In the integer row the letter and the dot are dropped, leaving -125. In the decimal row the
    /// second dot and a minus that is not at the start are dropped, leaving 1.23. The standard type
    /// lets everything in its row through.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a.5", "-125")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3-x", "1.23")]
    [InlineData(InputContentType.Standard, "a-1.", "a-1.")]
    public void The_content_type_filters_typed_characters(InputContentType type, string typed, string expected)
    {
        var field = MakeField(type: type);
        Host.Tap(OnField);
        Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void The_caret_blinks_while_focused()
    {
        var field = MakeField();
        field.Placeholder = "Your name";
        var unfocused = DrawFrame();
        Assert.Contains(unfocused, c => c.Kind == DrawKind.Text && c.Text == "Your name");
        Host.Tap(OnField);

        var shown = new List<bool>();
        // The frames drawn here have to let enough time pass for both phases of the blink, so that
        // one with the caret and one without it are found.
        for (var i = 0; i < 80; i++) shown.Add(DrawFrame().Count(c => c.Kind == DrawKind.Rect) == 2); // background + caret

        Assert.Contains(true, shown);
        Assert.Contains(false, shown);
    }

    [Fact]
    public void Long_text_shows_its_end_so_the_caret_stays_inside()
    {
        var field = MakeField();
        field.Text = new string('w', 60);
        Host.Tap(OnField);

        var text = DrawFrame().Single(c => c.Kind == DrawKind.Text);
        // The limit is the field's width of 300 less 20. Sixty wide letters are meant to exceed
        // it, so the command should hold just the tail that fits.
        Assert.True(World.MeasureText(text.Text!, text.FontSize).X <= 280);
        Assert.EndsWith("www", text.Text);
    }
}
