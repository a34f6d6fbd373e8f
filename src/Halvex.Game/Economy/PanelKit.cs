using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Scenes;
using Halvex.Game.Scenes.Menu;

namespace Halvex.Game.Economy;

/// <summary>
/// The building blocks of the economy's panels, in the game's style: a dimmed full-screen shade with a
/// neon card, titles, body text, text inputs, bars and buttons, all sized to read at 540×960.
/// </summary>
internal static class PanelKit
{
    public const float CardWidth = 500f;

    /// <summary>A hidden modal panel named <paramref name="name"/>: shade, card and title; answers the panel and its card.</summary>
    public static (GameObject Panel, Transform Card) Modal(string name, Transform parent, string title, float height, Color? accent = null)
    {
        var shade = UiBuild.Image(name, parent, null, Paint.Ink.WithAlpha(0.82f), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        var card = MenuUi.Card("Card", shade.Transform, new(0.5f, 0.5f), Vector2.Zero, new(CardWidth, height), accent ?? Paint.NeonCyan);
        // A title set later (a message panel's) may be longer than the card is wide: it is drawn smaller.
        UiBuild.Label("Title", card.Transform, title, new(0.5f, 0f), new(0, 26), new(CardWidth - 60, 52), 36, color: accent ?? Paint.NeonCyan).ShrinkToFit = true;
        shade.GameObject.SetActive(false);
        return (shade.GameObject, card.Transform);
    }

    /// <summary>A line of text at <paramref name="y"/> pixels from the card's top.</summary>
    public static Label Text(string name, Transform card, string text, float y, float fontSize = 26, Color? color = null, float height = 40, float width = CardWidth - 40)
    {
        var label = UiBuild.Label(name, card, text, new(0.5f, 0f), new(0, y), new(width, height), fontSize, color: color);
        label.Wrap = true;
        return label;
    }

    public static Button Button(string name, Transform card, string caption, float y, Action onClick, float width = 400, float height = 72, float x = 0, Color? color = null)
    {
        return FitCaption(MenuUi.Button(name, card, caption, new(0.5f, 0f), new(x, y), new(width, height), onClick, color ?? Paint.NeonMagenta, Math.Min(30, height * 0.42f)));
    }

    /// <summary>Keeps a button's caption inside its rim: a caption too long for the button is drawn smaller.</summary>
    public static Button FitCaption(Button button)
    {
        var caption = button.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        if (caption is null) return button;
        var size = button.Rect.Size;
        var room = Math.Max(1, size.X - 2 * CaptionPadding);
        caption.Rect.Size = new(room, size.Y);
        // Fonts drawn at whole-number scales jump between sizes, so the size is chosen here once by
        // measuring; shrinking on draw stays on for captions that change later.
        caption.FontSize = FittingSize(caption.Text, caption.FontSize, room);
        caption.ShrinkToFit = true;
        return button;
    }

    /// <summary>Room between a button's caption and its rim.</summary>
    public const float CaptionPadding = 8f;
    private const float SmallestCaption = 8f;

    /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> is at most <paramref name="width"/> wide in the running font.</summary>
    public static float FittingSize(string text, float size, float width)
    {
        while (size > SmallestCaption && HeaderBuild.Measure(text, size).X > width) size -= 1f;
        return size;
    }

    /// <summary>A button near the card's bottom edge that hides <paramref name="panel"/>; named Close + the panel's name.</summary>
    public static Button Close(GameObject panel, Transform card, string caption = "Close")
    {
        return FitCaption(MenuUi.Button("Close" + panel.Name, card, caption, new(0.5f, 1f), new(0, -24), new(240, 64), () => panel.SetActive(false), Paint.NeonViolet, 28));
    }

    public static InputField Input(string name, Transform card, string placeholder, float y, InputContentType type = InputContentType.Standard, int limit = 40)
    {
        var go = UiBuild.Box(name, card, new(0.5f, 0f), new(0, y), new(420, 64));
        return go.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.FontSize = 28;
            f.CharacterLimit = limit;
            f.ContentType = type;
            f.Color = HudArt.Text;
            f.TextColor = Paint.Ink;
        });
    }

    public static Slider Bar(string name, Transform card, float y, Color fill, float width = 420)
    {
        var go = UiBuild.Box(name, card, new(0.5f, 0f), new(0, y), new(width, 26));
        return go.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.RaycastTarget = false;
            s.FillColor = fill;
            s.BackgroundColor = Paint.Night;
            s.HandleColor = Color.Clear;
        });
    }

    /// <summary>A horizontally filled image (a progress strip) over a dark track.</summary>
    public static Image Fill(string name, Transform card, float y, Color fill, float width = 420)
    {
        var track = UiBuild.Image(name + "Track", card, null, Paint.Night, new(0.5f, 0f), new(0, y), new(width, 22));
        var image = UiBuild.Image(name, track.Transform, null, fill, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 1f;
        return image;
    }

    /// <summary>An empty group (a view of a panel) over the whole card.</summary>
    public static GameObject Group(string name, Transform parent) =>
        UiBuild.Box(name, parent, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, stretch: true);
}
