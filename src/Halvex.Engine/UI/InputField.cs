/*
 * Keeps a single line of text that is edited only at its end. While the field is in use,
 * ProcessKeys works on a scratch copy of the text, then hands the result to the Text setter once,
 * so one call raises at most one change event however much was typed. Focus changes are requested
 * through Ui.SetFocus; GainFocus and LoseFocus only record the new state, and LoseFocus raises
 * OnEndEdit. Render draws the part of the text that fits and places the caret from the width that
 * Shown stored with it.
 */
namespace Halvex.Engine;

/// <summary>What an <see cref="InputField"/> accepts as typed characters.</summary>
public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text input. A press on it gives it the keyboard; typed text goes in (up to
/// <see cref="CharacterLimit"/>), Backspace takes the last character out, and Enter or a press
/// elsewhere ends the edit (<see cref="OnEndEdit"/>). The caret blinks at the end while focused.
/// </summary>
public class InputField : Widget
{
    private const float TextPadding = 10f;
    private const double CaretBlinkSeconds = 0.5;

    private string _text = "";
    /// <summary>
    /// Scratch buffer, refilled from the text at the start of ProcessKeys. Accepts reads it too, so
    /// each character is judged against the text as edited so far in this call.
    /// </summary>
    private readonly System.Text.StringBuilder _edit = new();
    private double _focusedAt;
    /// <summary>
    /// The cached result of Shown, followed by the text, width, size and measuring function it was
    /// made for. A difference in one of them forces a new measurement.
    /// </summary>
    private string? _shownText;
    private string? _shownFor;
    private float _shownForWidth = -1;
    private float _shownForSize = -1;
    /// <summary>
    /// Width of the shown text, not yet capped to the box. Shown writes it and Render reads it to
    /// place the caret.
    /// </summary>
    private float _caretOffset;
    private Func<string, float, Vector2>? _shownMeasure;

    public string Text
    {
        get => _text;
        set
        {
            // Null becomes empty and overlong text is cut before the comparison. ContentType is
            // not applied here; it filters typed characters only.
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            Raise(OnValueChanged, v);
        }
    }

    /// <summary>Shown in <see cref="PlaceholderColor"/> while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>
    /// Changed only by GainFocus and LoseFocus, so it follows the focus and does not request it.
    /// </summary>
    public bool IsFocused { get; private set; }

    public float FontSize { get; set; } = 30;

    public bool Interactable { get; set; } = true;

    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.8f);

    public event Action<string>? OnValueChanged;

    /// <summary>Enter was pressed or the field lost the keyboard; carries the text.</summary>
    public event Action<string>? OnEndEdit;

    /// <summary>
    /// Applies the same null handling and cut as the Text setter, but raises no event.
    /// </summary>
    public void SetTextWithoutNotify(string value) => _text = Limit(value ?? "");

    /// <summary>Gives this field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (Interactable && IsActiveAndEnabled) Ui.SetFocus(this);
    }

    /// <summary>Takes the keyboard away (ends the edit).</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) Ui.SetFocus(null);
    }

    protected internal override bool HandlesPointer => true;

    internal void GainFocus()
    {
        IsFocused = true;
        // The blink is timed from here, so the caret starts visible on each gain of focus.
        _focusedAt = World.Require().Clock.RealTime;
    }

    internal void LoseFocus()
    {
        // Makes a repeated call harmless: OnEndEdit is raised once for each time the focus was
        // held. The flag is cleared first, so handlers already see the field as unfocused.
        if (!IsFocused) return;
        IsFocused = false;
        Raise(OnEndEdit, _text);
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) World.Current?.Ui.SetFocus(null);
    }

    /// <summary>Takes this frame's typed text and editing keys.</summary>
    internal void ProcessKeys(InputState input)
    {
        _edit.Clear().Append(_text);
        var submit = false;
        var typed = input.TypedText;
        // Characters after a line break are dropped: typing "ab", Enter, "cd" in one frame adds
        // only "ab".
        for (var i = 0; i < typed.Length && !submit; i++)
        {
            var ch = typed[i];
            if (ch == '\b') { if (_edit.Length > 0) _edit.Length--; }
            else if (ch is '\n' or '\r') submit = true;
            else if (!char.IsControl(ch) && (CharacterLimit <= 0 || _edit.Length < CharacterLimit) && Accepts(ch)) _edit.Append(ch);
        }
        if (input.GetKeyDown(Key.Backspace) && _edit.Length > 0) _edit.Length--;
        if (input.GetKeyDown(Key.Enter)) submit = true;

        // Comparing first avoids building a string on frames without a change. The text must be
        // stored before the focus is dropped below, because LoseFocus sends the stored text with
        // OnEndEdit.
        if (!Same(_edit, _text)) Text = _edit.ToString();
        if (submit) Ui.SetFocus(null);
    }

    /// <summary>
    /// Characters are only ever added at the end, so the buffer's length is the position the new
    /// one would take. A minus therefore passes only into an empty buffer: "-5" can be typed, but
    /// "5-" cannot. Unfinished input such as "-" alone is allowed, so the text need not parse as a
    /// number.
    /// </summary>
    private bool Accepts(char ch)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && _edit.Length == 0);
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return _edit.Length == 0;
                if (ch == '.')
                {
                    // Allows one decimal point: after "1.5" a second point is refused.
                    for (var i = 0; i < _edit.Length; i++)
                        if (_edit[i] == '.') return false;
                    return true;
                }
                return false;
            default:
                return true;
        }
    }

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private static bool Same(System.Text.StringBuilder builder, string text)
    {
        if (builder.Length != text.Length) return false;
        for (var i = 0; i < text.Length; i++)
            if (builder[i] != text[i]) return false;
        return true;
    }

    protected internal override void Render(DrawList list)
    {
        var box = Rect.ScreenRect;
        var scale = Rect.DrawScale;
        UiDraw.Rect(list, box, Interactable ? Color : Color * new Color(0.78f, 0.78f, 0.78f, 0.5f));
        var size = FontSize * scale.Y;
        var padding = TextPadding * scale.X;
        // The width stops at zero when the box is narrower than its two paddings.
        var inner = new Rect(box.X + padding, box.Y, MathF.Max(0, box.Width - 2 * padding), box.Height);

        if (_text.Length == 0)
            UiDraw.Text(list, Placeholder, inner, size, PlaceholderColor, TextAlign.MiddleLeft);
        else
            UiDraw.Text(list, Shown(inner.Width, size), inner, size, TextColor, TextAlign.MiddleLeft);

        if (!IsFocused) return;
        var sinceFocus = World.Require().Clock.RealTime - _focusedAt;
        // Even half-seconds show the caret and odd ones hide it: 0.3 s gives 0 (shown), 0.7 s
        // gives 1 (hidden), 1.2 s gives 2 (shown).
        if ((long)(sinceFocus / CaretBlinkSeconds) % 2 == 1) return;
        var caretX = inner.X;
        if (_text.Length > 0)
        {
            // Called to make sure the caret offset belongs to this text and size; the result was
            // already drawn above, so this is normally answered from the cache.
            Shown(inner.Width, size);
            // The cap matters when even the last character is wider than the box, since Shown
            // keeps at least that one.
            caretX += MathF.Min(_caretOffset, inner.Width);
        }
        var caretHeight = MathF.Min(box.Height, size * 1.1f);
        UiDraw.Rect(list, new Rect(caretX, box.Center.Y - caretHeight / 2, MathF.Max(2f, 2f * scale.X), caretHeight), TextColor);
    }

    /// <summary>The end of the text that fits the width (the start scrolls out), kept until something changes.</summary>
    private string Shown(float width, float size)
    {
        var measure = TextMetrics.Current;
        // Comparing references is enough, because strings never change in place and an edit stores
        // a new one.
        if (ReferenceEquals(_shownFor, _text) && _shownForWidth == width && _shownForSize == size && ReferenceEquals(_shownMeasure, measure) && _shownText is not null)
            return _shownText;
        var start = 0;
        var shown = _text;
        var w = measure(shown, size).X;
        // Drops one character at a time from the front. With characters 10 wide and a width of 35,
        // "abcdef" shrinks through 60, 50 and 40 to "def" at 30. Each step cuts and measures a new
        // string, which is why the result is cached.
        while (w > width && start < _text.Length - 1)
        {
            start++;
            shown = _text[start..];
            w = measure(shown, size).X;
        }
        _shownFor = _text;
        _shownForWidth = width;
        _shownForSize = size;
        _shownMeasure = measure;
        _shownText = shown;
        _caretOffset = w;
        return shown;
    }
}
