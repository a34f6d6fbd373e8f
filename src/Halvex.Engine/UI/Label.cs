namespace Halvex.Engine;

/// <summary>
/// A text label. The text is laid out once per change (lines at '\n', and at word breaks when
/// <see cref="Wrap"/> is on) and drawn in <see cref="Widget.Color"/> at <see cref="FontSize"/>.
/// <see cref="VisibleCharacters"/> shows only the first characters (a typewriter), keeping the layout.
/// Labels do not take the pointer unless <see cref="Widget.RaycastTarget"/> is turned on.
/// </summary>
public class Label : Widget
{
    private string _text = "";
    private RichTextRun[] _plainRuns = [new RichTextRun("")];
    private readonly TextLayout _layout = new();
    private string? _partialText;
    private int _partialPiece = -1;
    private int _partialCount = -1;

    public Label() => RaycastTarget = false;

    public virtual string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            OnTextChanged();
        }
    }

    /// <summary>Font size in pixels.</summary>
    public float FontSize { get; set; } = 30;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Break lines between words to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>A line wider than the box is drawn at the largest smaller size that fits (short captions whose text grows).</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Drawn as regular text by fonts without a bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>How many characters are shown; −1 shows all.</summary>
    public int VisibleCharacters { get; set; } = -1;

    /// <summary>The styled runs the text is drawn in (one run for a plain label).</summary>
    public virtual IReadOnlyList<RichTextRun> Runs => _plainRuns;

    /// <summary>Characters the text shows (tags not counted).</summary>
    public int CharacterCount
    {
        get
        {
            var runs = Runs;
            var n = 0;
            for (var i = 0; i < runs.Count; i++) n += runs[i].Text.Length;
            return n;
        }
    }

    /// <summary>Plain labels give each line the whole width and let the renderer align it with the real font.</summary>
    private protected virtual bool AlignsPieces => false;

    private protected virtual void OnTextChanged() => _plainRuns = [new RichTextRun(_text, null, Bold)];

    /// <summary>
    /// The size of the whole text as last drawn, in screen pixels: its widest line by the height of
    /// its lines, at the size it was drawn at (zero while nothing is drawn). Layout checks compare it with the box.
    /// </summary>
    public Vector2 DrawnTextSize { get; private set; }

    protected internal override void Render(DrawList list)
    {
        DrawnTextSize = Vector2.Zero;
        if (_text.Length == 0 || VisibleCharacters == 0 || Color.A <= 0) return;
        var box = Rect.ScreenRect;
        var scale = Rect.DrawScale;
        if (scale.X <= 1e-4f || scale.Y <= 1e-4f) return;
        var width = box.Width / scale.X;
        var height = box.Height / scale.Y;

        var layout = _layout;
        var textScale = World.Current?.Ui.TextScale ?? 1f;
        var fontSize = FontSize * textScale;
        if (_askedSize != fontSize || !layout.IsFor(Runs, _builtSize, Wrap, width))
        {
            _askedSize = fontSize;
            _builtSize = fontSize;
            layout.Build(Runs, Runs, _builtSize, Wrap, width);
            // Bigger text must not spill out of a box laid out for the plain size: text that no longer
            // fits (wider than the box, or taller: wrapped onto more lines, or a taller font) takes the
            // largest size between the two that does.
            var grown = layout.Height > height + 0.5f && layout.Height > PlainHeight(width);
            for (var step = textScale - 0.25f; step > 1f && !Fits(layout, width, height, grown); step -= 0.25f)
                layout.Build(Runs, Runs, _builtSize = FontSize * step, Wrap, width);
            if (textScale > 1f && !Fits(layout, width, height, grown)) layout.Build(Runs, Runs, _builtSize = FontSize, Wrap, width);
            // Measured widths need not scale exactly with the size: a few narrowing steps settle it.
            for (var tries = 0; ShrinkToFit && tries < 4 && !Fits(layout, width); tries++)
                layout.Build(Runs, Runs, _builtSize *= Math.Max(0.5f, width / Widest(layout) * 0.98f), Wrap, width);
            _partialPiece = -1;
        }

        var widest = 0f;
        foreach (var line in layout.Lines) widest = Math.Max(widest, line.Width);
        DrawnTextSize = new Vector2(widest * scale.X, layout.Height * scale.Y);

        var top = (height - layout.Height) * UiDraw.VerticalFactor(Alignment);
        var horizontal = UiDraw.HorizontalFactor(Alignment);
        var visible = VisibleCharacters;
        var pieces = layout.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (visible >= 0 && piece.CharStart >= visible) break;
            var text = visible >= 0 && piece.CharStart + piece.Text.Length > visible ? Partial(i, piece, visible - piece.CharStart) : piece.Text;
            var line = layout.Lines[piece.Line];
            var y = box.Y + (top + line.Y) * scale.Y;
            var color = piece.Color is { } c ? c with { A = c.A * Color.A } : Color;
            Rect dest;
            TextAlign align;
            if (AlignsPieces)
            {
                var x = (width - line.Width) * horizontal + piece.X;
                var pieceWidth = text == piece.Text ? piece.Width : TextMetrics.Current(text, piece.FontSize).X;
                dest = new Rect(box.X + x * scale.X, y, pieceWidth * scale.X, line.Height * scale.Y);
                align = TextAlign.MiddleLeft;
            }
            else
            {
                dest = new Rect(box.X, y, box.Width, line.Height * scale.Y);
                align = UiDraw.MiddleRow(Alignment);
            }
            UiDraw.Text(list, text, dest, piece.FontSize * scale.Y, color, align);
        }
    }

    // The size asked for (font size × the world's text scale) and the size the layout was built at.
    private float _askedSize = -1, _builtSize;

    private static float Widest(TextLayout layout)
    {
        var widest = 1f;
        foreach (var line in layout.Lines) widest = Math.Max(widest, line.Width);
        return widest;
    }

    // Taller than its box only counts where the plain size was not already (a box drawn to hold the
    // text's middle, or a caption a hair too low for its font, stays as it was laid out).
    private static bool Fits(TextLayout layout, float width, float height, bool checkHeight)
        => Fits(layout, width) && (!checkHeight || layout.Height <= height + 0.5f);

    // The height of the text at its plain size (measured once per layout change that needs it).
    private float PlainHeight(float width)
    {
        _plainLayout.Build(Runs, Runs, FontSize, Wrap, width);
        return _plainLayout.Height;
    }

    private readonly TextLayout _plainLayout = new();

    private static bool Fits(TextLayout layout, float width)
    {
        foreach (var line in layout.Lines)
            if (line.Width > width + 0.5f) return false;
        return true;
    }

    /// <summary>The shown start of a piece cut by <see cref="VisibleCharacters"/>, kept until the cut moves.</summary>
    private string Partial(int pieceIndex, in TextLayout.Piece piece, int count)
    {
        if (_partialPiece != pieceIndex || _partialCount != count || _partialText is null)
        {
            _partialPiece = pieceIndex;
            _partialCount = count;
            _partialText = piece.Text[..Math.Clamp(count, 0, piece.Text.Length)];
        }
        return _partialText;
    }
}
