using Halvex.Game.Hud;

namespace Halvex.Game.Menu;

/// <summary>
/// The accessibility rows of the settings panel: reduced motion on or off, and the text size. Each
/// tap stores the choice at once; the text size shows at once, reduced motion from the next scene.
/// </summary>
public sealed class AccessibilitySettingsView : Behaviour
{
    public Label? ReducedMotionText;
    public Label? UiScaleText;

    protected override void OnEnable() => Refresh();

    public void ToggleReducedMotion()
    {
        Accessibility.ReducedMotion = !Accessibility.ReducedMotion;
        Refresh();
    }

    public void NextUiScale()
    {
        Accessibility.UiScale = Accessibility.NextUiScale(Accessibility.UiScale);
        Refresh();
    }

    private void Refresh()
    {
        if (ReducedMotionText is not null) ReducedMotionText.Text = "Calm motion: " + (Accessibility.ReducedMotion ? "on" : "off");
        if (UiScaleText is not null) UiScaleText.Text = "Text size: " + Accessibility.Percent(Accessibility.UiScale);
    }
}
