using Halvex.Game.Level;

namespace Halvex.Game.Hud;

/// <summary>
/// When the window loses the focus during play, the game pauses as if the pause button was pressed,
/// and stays paused until the player resumes it: a level never runs on behind another window. A focus
/// lost before play (in the countdown, or while dead) pauses the level as soon as it runs, unless the
/// focus came back first.
/// </summary>
public sealed class PauseOnFocusLoss : Behaviour
{
    /// <summary>The HUD's pause button (set in the scene).</summary>
    public Button? PauseButton;

    /// <summary>The pause screen: already showing means already paused.</summary>
    public GameObject? PauseScreen;

    // The focus went away and the level has not been paused for it yet.
    private bool _pauseOwed;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        _pauseOwed = !hasFocus;
        if (_pauseOwed) PauseIfPlaying();
    }

    protected override void Update()
    {
        if (_pauseOwed) PauseIfPlaying();
    }

    private void PauseIfPlaying()
    {
        if (!IngameManager.GameRunning || Time.ClockScale <= 0f) return;
        if (PauseScreen is { IsDestroyed: false, ActiveSelf: true }) { _pauseOwed = false; return; }
        if (PauseButton is not { IsDestroyed: false } button || !button.IsActiveAndEnabled) return;
        _pauseOwed = false;
        button.Click();
    }
}
