namespace Halvex.Game.Hud;

/// <summary>
/// Types a label's text out one character at a time. The text is taken from the label when the
/// component starts (the plain label if set, else the rich one) and the label starts empty.
/// </summary>
public sealed class TextAnimation : Behaviour
{
    /// <summary>Seconds between two characters.</summary>
    public float delayBetweenCharacters = 0.05f;

    /// <summary>A plain label to type into (set in the scene; may be empty).</summary>
    public Label? textComponent;

    /// <summary>A rich label to type into, used when there is no plain one (set in the scene; may be empty).</summary>
    public RichLabel? richTextComponent;

    /// <summary>The whole text to type.</summary>
    public string fullText = "";

    /// <summary>What has been typed so far.</summary>
    public string currentText = "";

    /// <summary>Seconds since the last character.</summary>
    public float timeElapsed;

    /// <summary>The next character of <see cref="fullText"/> to type.</summary>
    public int characterIndex;

    protected override void Start()
    {
        if (Target is not { } label) return;
        fullText = label.Text ?? "";
        label.Text = "";
    }

    protected override void Update()
    {
        if (Target is not { } label || currentText == fullText) return;
        timeElapsed += Time.DeltaTime;
        if (timeElapsed <= delayBetweenCharacters || characterIndex >= fullText.Length) return;
        timeElapsed = 0;
        currentText += fullText[characterIndex];
        characterIndex++;
        label.Text = currentText;
    }

    private Label? Target => textComponent ?? richTextComponent;
}
