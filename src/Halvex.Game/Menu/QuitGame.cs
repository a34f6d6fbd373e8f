namespace Halvex.Game.Menu;

/// <summary>
/// The way out of the game from the menu: the Quit button ends it at once (settings and progress are
/// written on the way out, as when the window is closed); Esc with no panel open asks first.
/// </summary>
public sealed class QuitGame : Behaviour
{
    /// <summary>The "Quit Halvex?" question, with its Quit and Stay buttons.</summary>
    public GameObject? QuitPanel;

    protected override void OnEnable()
    {
        if (World.Current is { } world) world.Ui.BackUnclaimed += AskQuit;
    }

    protected override void OnDisable()
    {
        if (World.Current is { } world) world.Ui.BackUnclaimed -= AskQuit;
    }

    /// <summary>Shows the question (Esc on the menu).</summary>
    public void AskQuit() => QuitPanel?.SetActive(true);

    /// <summary>Ends the game.</summary>
    public void Quit() => Application.Quit();

    /// <summary>Stays in the game.</summary>
    public void CloseQuitPanel() => QuitPanel?.SetActive(false);
}
