using Halvex.Engine;

namespace Halvex.Platform.Share;

/// <summary>
/// The desktop's share sheet: a dialog over the game titled as asked ("Share via"), showing the text
/// with a button that copies it to the clipboard and one that opens it in the e-mail program
/// (a mailto: address handed to the browser launcher, the text escaped into its body).
/// </summary>
public sealed class ShareSheet : Behaviour
{
    /// <summary>Name of the dialog's object, for scripted play.</summary>
    public const string ObjectName = "ShareSheet";

    public Label? TitleText;
    public Label? ShareText;

    /// <summary>The text shown; what the buttons copy or mail.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The dialog on screen now, if any.</summary>
    public static ShareSheet? Current { get; private set; }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Shows the dialog with <paramref name="text"/>, replacing one that is open.</summary>
    public static ShareSheet Show(string text, string title)
    {
        if (Current is { IsDestroyed: false } open) Destroy(open.GameObject);
        var sheet = Build();
        sheet.Text = text ?? "";
        if (sheet.TitleText is not null) sheet.TitleText.Text = title;
        if (sheet.ShareText is not null) sheet.ShareText.Text = sheet.Text;
        Current = sheet;
        return sheet;
    }

    public void CopyToClipboard() => Clipboard.SetText(Text);

    public void OpenInEmail() => Application.BrowserLauncher(MailtoFor(Text));

    public void CloseShareSheet() => Destroy(GameObject);

    /// <summary>A mailto: address with the text as the body (every reserved character escaped).</summary>
    public static string MailtoFor(string text) => "mailto:?body=" + Uri.EscapeDataString(text ?? "");

    private static ShareSheet Build()
    {
        var root = new GameObject(ObjectName);
        root.AddComponent<Canvas>(c => c.SortingOrder = 120);
        root.AddComponent<UiRect>(r => r.Stretch = true);
        var shade = Box("Shade", root.Transform, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, stretch: true);
        shade.AddComponent<Image>(i =>
        {
            i.Color = new Color(0f, 0f, 0f, 0.85f);
            i.RaycastTarget = true;
        });
        var panel = Box("SharePanel", root.Transform, new(0.5f, 0.5f), Vector2.Zero, new(480, 560));
        panel.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.12f, 0.08f, 0.22f);
            i.RaycastTarget = true;
        });
        var sheet = root.AddComponent<ShareSheet>();
        sheet.TitleText = MakeText(panel.Transform, "TitleText", new(0.5f, 0.08f), new(440, 50), 34, new Color(0.24f, 0.91f, 1f));
        sheet.ShareText = MakeText(panel.Transform, "ShareText", new(0.5f, 0.4f), new(440, 300), 19, Color.White);
        sheet.ShareText.Wrap = true;
        sheet.ShareText.Alignment = TextAlign.UpperLeft;
        Button(panel.Transform, "CopyToClipboard", "Copy to clipboard", new(0.5f, 0.72f), sheet.CopyToClipboard);
        Button(panel.Transform, "OpenInEmail", "Send by e-mail", new(0.5f, 0.83f), sheet.OpenInEmail);
        Button(panel.Transform, "CloseShareSheet", "Close", new(0.5f, 0.94f), sheet.CloseShareSheet);
        return sheet;
    }

    private static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool stretch = false) =>
        UiRect.Place(name, parent, anchor, anchor, position, size, stretch);

    private static Label MakeText(Transform parent, string name, Vector2 anchor, Vector2 size, float fontSize, Color color) =>
        Box(name, parent, anchor, Vector2.Zero, size).AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Color = color;
            l.Bold = true;
        });

    private static void Button(Transform parent, string name, string caption, Vector2 anchor, Action onClick)
    {
        var go = Box(name, parent, anchor, Vector2.Zero, new(380, 46));
        go.AddComponent<Button>(b => b.Color = new Color(0.93f, 0.24f, 0.76f)).AddListener(onClick);
        MakeText(go.Transform, name + " Text", new(0.5f, 0.5f), new(380, 50), 26, Color.White);
        go.GetComponentInChildren<Label>()!.Text = caption;
    }
}
