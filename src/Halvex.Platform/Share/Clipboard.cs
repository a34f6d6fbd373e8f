namespace Halvex.Platform.Share;

/// <summary>
/// The system clipboard. The window host plugs in the desktop's clipboard through <see cref="Writer"/>;
/// the last text copied is kept here as well, so headless runs and tests can read it.
/// </summary>
public static class Clipboard
{
    /// <summary>Puts text on the desktop's clipboard; null where there is none (headless).</summary>
    public static Action<string>? Writer { get; set; }

    /// <summary>The last text copied in this run.</summary>
    public static string Text { get; private set; } = "";

    public static void SetText(string text)
    {
        Text = text ?? "";
        try { Writer?.Invoke(Text); }
        catch (Exception e) { Halvex.Engine.Debug.LogError("Could not copy to the clipboard: " + e.Message); }
    }
}
