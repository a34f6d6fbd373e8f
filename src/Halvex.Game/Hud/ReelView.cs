namespace Halvex.Game.Hud;

/// <summary>
/// Lays out the prize reel: its twelve pictures side by side in a window three pictures wide, rolled
/// so that picture <see cref="Scroll"/> sits under the prize frame, and the panel dropped in from
/// above by <see cref="Open"/>. The reel's two animations drive these two values; pictures outside
/// the window are hidden (the canvas has no clipping) and fade towards its edges; the strip is a loop.
/// </summary>
public sealed class ReelView : Behaviour
{
    /// <summary>The reel's pictures, in order.</summary>
    public Image?[] Symbols = [];

    /// <summary>The panel that carries the window, the pictures and the frame.</summary>
    public UiRect? Panel;

    /// <summary>Pixels from one picture to the next.</summary>
    public float Spacing = 104f;

    /// <summary>Pictures farther than this from the centre (in pictures) are hidden.</summary>
    public float VisibleHalf = 1.5f;

    /// <summary>The panel's y (canvas px, from its anchor) when fully open, and how far above it starts.</summary>
    public float OpenY = 150f;
    public float DropHeight = 320f;

    /// <summary>The picture under the prize frame, fractional while rolling.</summary>
    public float Scroll { get; set; }

    /// <summary>0 hidden above the screen, 1 fully in view.</summary>
    public float Open { get; set; }

    protected override void LateUpdate() => Layout();

    /// <summary>Places the panel and the pictures for the current values.</summary>
    public void Layout()
    {
        if (Panel is { IsDestroyed: false } panel)
        {
            var open = Math.Clamp(Open, 0f, 1f);
            var shown = open > 0.001f;
            if (panel.GameObject.ActiveSelf != shown) panel.GameObject.SetActive(shown);
            var eased = 1f - (1f - open) * (1f - open);
            panel.Position = new Vector2(panel.Position.X, OpenY - (1f - eased) * DropHeight);
        }
        for (var i = 0; i < Symbols.Length; i++)
        {
            if (Symbols[i] is not { IsDestroyed: false } image) continue;
            // The strip is a loop: the first pictures follow the last, so the window is never half empty.
            var n = Symbols.Length;
            var offset = ((i - Scroll) % n + n + n / 2f) % n - n / 2f;
            var visible = MathF.Abs(offset) <= VisibleHalf;
            if (image.GameObject.ActiveSelf != visible) image.GameObject.SetActive(visible);
            if (!visible) continue;
            image.Rect.Position = new Vector2(offset * Spacing, 0);
            var edge = Math.Clamp(VisibleHalf - MathF.Abs(offset), 0f, 0.6f) / 0.6f;
            image.Color = Color.White.WithAlpha(0.25f + 0.75f * edge);
        }
    }

    /// <summary>The first animation's "play" clips: roll in (1 s) and put away (0.6 s).</summary>
    public (TweenClip RollIn, TweenClip PutAway) Clips(float rollSeconds = 1f, float awaySeconds = 0.6f)
    {
        var last = Math.Max(0, Symbols.Length - 1);
        var rollIn = new TweenClip(rollSeconds).Value(t =>
        {
            Open = Math.Min(1f, t / 0.2f);
            var roll = 1f - MathF.Pow(1f - t, 3f);
            Scroll = roll * last;
        }, 0f, 1f);
        var putAway = new TweenClip(awaySeconds).Value(t => Open = 1f - t, 0f, 1f);
        return (rollIn, putAway);
    }
}
