namespace Halvex.Engine;

/// <summary>
/// Lines and styled pieces of a text laid into a width, in unscaled pixels from the top-left of the
/// box. Built only when the text, size, width or measurement changes; drawing reads it as it is.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Never spans two runs or two lines, so one size and colour hold for all of it.
    /// </summary>
    internal struct Piece
    {
        public string Text;
        public int Line;
        /// <summary>Offset from the start of the line.</summary>
        public float X;
        public float Width;
        public float FontSize;
        public Color? Color;
        /// <summary>Index of the piece's first character among all characters shown.</summary>
        public int CharStart;
    }

    internal struct Line
    {
        public float Y;
        public float Width;
        public float Height;
    }

    public readonly List<Piece> Pieces = new();
    public readonly List<Line> Lines = new();
    public float Height { get; private set; }

    private object? _source;
    private float _fontSize = -1;
    private float _width = -1;
    private bool _wrap;
    private Func<string, float, Vector2>? _measure;

    /// <summary>True when the layout was made for these inputs (the text is compared by reference).</summary>
    public bool IsFor(object source, float fontSize, bool wrap, float width)
        => ReferenceEquals(source, _source) && fontSize == _fontSize && wrap == _wrap && (!wrap || width == _width)
           && ReferenceEquals(_measure, TextMetrics.Current);

    public void Build(object source, IReadOnlyList<RichTextRun> runs, float fontSize, bool wrap, float width)
    {
        _source = source;
        _fontSize = fontSize;
        _wrap = wrap;
        _width = width;
        var measure = _measure = TextMetrics.Current;
        Pieces.Clear();
        Lines.Clear();

        var baseHeight = measure(" ", fontSize).Y;
        var line = new Line { Height = baseHeight };
        var charBase = 0;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var text = run.Text;
            var size = run.Size ?? fontSize;
            var pieceStart = 0;
            var pieceWidth = 0f;
            var i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    AddPiece(ref line, run, size, pieceStart, i, charBase);
                    NewLine(ref line, baseHeight);
                    i++;
                    pieceStart = i;
                    pieceWidth = 0;
                    continue;
                }
                var end = i;
                while (end < text.Length && text[end] != ' ' && text[end] != '\n') end++;
                while (end < text.Length && text[end] == ' ') end++;
                if (wrap)
                {
                    // The piece so far with this word, measured whole (letter spacing runs across the
                    // word breaks) and without the spaces it ends in, which a line break swallows.
                    var withWord = measure(text[pieceStart..end].TrimEnd(' '), size).X;
                    if (line.Width + withWord > width && line.Width + pieceWidth > 0)
                    {
                        var cut = i; // the spaces before the break end no line
                        while (cut > pieceStart && text[cut - 1] == ' ') cut--;
                        AddPiece(ref line, run, size, pieceStart, cut, charBase);
                        NewLine(ref line, baseHeight);
                        pieceStart = i;
                        withWord = measure(text[i..end].TrimEnd(' '), size).X;
                    }
                    pieceWidth = withWord;
                }
                i = end;
            }
            AddPiece(ref line, run, size, pieceStart, text.Length, charBase);
            charBase += text.Length;
        }
        Lines.Add(line);
        Height = line.Y + line.Height;
    }

    private void AddPiece(ref Line line, in RichTextRun run, float size, int start, int end, int charBase)
    {
        if (end <= start) return;
        var text = start == 0 && end == run.Text.Length ? run.Text : run.Text.Substring(start, end - start);
        var measured = _measure!(text, size);
        // The open line is not in Lines yet, so the count is its future index.
        Pieces.Add(new Piece
        {
            Text = text,
            Line = Lines.Count,
            X = line.Width,
            Width = measured.X,
            FontSize = size,
            Color = run.Color,
            CharStart = charBase + start,
        });
        line.Width += measured.X;
        line.Height = MathF.Max(line.Height, measured.Y);
    }

    private void NewLine(ref Line line, float baseHeight)
    {
        Lines.Add(line);
        // Y needs the closed line's final height, known only after its last piece.
        line = new Line { Y = line.Y + line.Height, Height = baseHeight };
    }
}
