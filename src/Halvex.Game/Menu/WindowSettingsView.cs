namespace Halvex.Game.Menu;

/// <summary>The settings' fullscreen switch: says which mode is on; hidden where there is no window to change.</summary>
public sealed class WindowSettingsView : Behaviour
{
    /// <summary>The switch's caption (set in the scene).</summary>
    public Label? FullscreenText;

    /// <summary>The switch itself, hidden on hosts without a window.</summary>
    public GameObject? FullscreenButton;

    /// <summary>Bound to the switch (F11 does the same anywhere).</summary>
    public void ToggleFullscreen()
    {
        Screen.FullScreen = !Screen.FullScreen;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        FullscreenButton?.SetActive(Screen.CanChangeFullScreen);
        if (FullscreenText is { IsDestroyed: false } text) text.Text = Screen.FullScreen ? "Fullscreen: on" : "Fullscreen: off";
    }
}
