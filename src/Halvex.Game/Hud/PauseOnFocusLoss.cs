using Halvex.Game.Level;

namespace Halvex.Game.Hud;

/// <summary>
/// When the window loses the focus during play, the game pauses as if the pause button was pressed,
/// and stays paused until the player resumes it: a level never runs on behind another window.
/// </summary>
public sealed class PauseOnFocusLoss : Behaviour
{
    /// <summary>The HUD's pause button (set in the scene).</summary>
    public Button? PauseButton;

    /// <summary>The pause screen: already showing means already paused.</summary>
    public GameObject? PauseScreen;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || !IngameManager.GameRunning || Time.ClockScale <= 0f) return;
        if (PauseScreen is { IsDestroyed: false, ActiveSelf: true }) return;
        if (PauseButton is { IsDestroyed: false } button && button.IsActiveAndEnabled) button.Click();
    }
}
