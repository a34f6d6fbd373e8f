/*
 * Polls the heart count and maximum every frame, repainting the icons only when either differs
 * from the last drawn pair.
 */
namespace Halvex.Game;

/// <summary>Shows the hearts held: one icon per heart of the level, dimmed once lost.</summary>
public sealed class HeartsView : Behaviour
{
    public Image[] Hearts = Array.Empty<Image>();
    /// <summary>
    /// No clamped heart count is -1, so the first Update draws.
    /// </summary>
    private int _shown = -1;
    private int _max = -1;

    private static readonly Color Held = Color.White;
    private static readonly Color Lost = new(0.25f, 0.2f, 0.3f, 0.6f);

    protected override void Update()
    {
        var max = IngameUI.instance?.MaxHPIngame ?? 3;
        if (_shown == IngameUI.CurrentHP && _max == max) return;
        _shown = IngameUI.CurrentHP;
        _max = max;
        for (var i = 0; i < Hearts.Length; i++)
        {
            // With max 4 and 2 held: icons 0-1 white, 2-3 dimmed, later ones hidden.
            Hearts[i].GameObject.SetActive(i < max);
            Hearts[i].Color = i < IngameUI.CurrentHP ? Held : Lost;
        }
    }
}
