namespace Halvex.Engine;

/// <summary>
/// A label whose text may hold <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;b&gt;</c> and <c>&lt;size=N&gt;</c> tags.
/// The text is parsed into runs once per change and drawn run by run; unclosed or unknown tags show as text.
/// </summary>
public class RichLabel : Label
{
    private List<RichTextRun> _runs = new();

    public override IReadOnlyList<RichTextRun> Runs => _runs;

    private protected override bool AlignsPieces => true;

    private protected override void OnTextChanged()
    {
        _runs = RichText.Parse(Text);
        if (Bold)
            for (var i = 0; i < _runs.Count; i++) _runs[i] = _runs[i] with { Bold = true };
    }
}
