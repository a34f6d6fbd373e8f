/*
 * Builds three full-screen dialogs out of MenuUi pieces: the terms, the quit question and the
 * tutorial. Each method makes an overlay, a centred card, its text lines and its buttons. The
 * terms come back active, while the other two come back inactive and wait for the caller to show
 * them. The sorting orders 40, 60 and 70 rank the tutorial lowest and the quit question highest.
 */
using Halvex.Game.Art;
using Halvex.Game.Menu;

namespace Halvex.Game.Scenes.Menu;

/// <summary>The menu's first-visit screens: the terms to accept and the tutorial overlay.</summary>
internal static class MenuOverlaysBuilder
{
    /// <summary>
    /// Returns the component and not the canvas; the canvas is the component's own GameObject.
    /// </summary>
    public static agbs Terms()
    {
        var canvas = MenuUi.Overlay("agbs", 60, 0.95f);
        var panel = MenuUi.Card("Panel", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(480, 640), Paint.NeonYellow);
        var p = panel.Transform;
        UiBuild.Label("Title", p, "TERMS OF PLAY", new(0.5f, 0f), new(0, 60), new(420, 56), 38, color: Paint.NeonYellow);
        string[] lines =
        [
            "Halvex is a game. Loot, coins and cards",
            "have no cash value.",
            "Adverts pay for boosts and level access.",
            "Rewards credited by the backend follow",
            "its daily limits.",
            "Your progress is saved on this device",
            "and in your cloud account.",
        ];
        // Lines are 40 apart: the first is at 140 and the seventh at 140 + 6 * 40 = 380. The
        // button hangs from the card's bottom edge, so added lines grow towards it.
        for (var i = 0; i < lines.Length; i++)
            UiBuild.Label("Line" + i, p, lines[i], new(0.5f, 0f), new(0, 140 + i * 40), new(440, 34), 21);
        // The component must exist before the button, whose listener is a method of this very
        // instance.
        var terms = canvas.AddComponent<agbs>();
        MenuUi.Button("AcceptAgbs", p, "Accept", new(0.5f, 1f), new(0, -60), new(260, 70), terms.AcceptAgbs, Paint.NeonLime, 32);
        return terms;
    }

    /// <summary>The question Esc on the menu asks: quit, or stay (Esc again stays).</summary>
    public static GameObject QuitPanel(QuitGame quit)
    {
        var canvas = MenuUi.Overlay("QuitPanel", 70, 0.8f);
        var panel = MenuUi.Card("Panel", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(440, 260), Paint.NeonRed);
        var p = panel.Transform;
        UiBuild.Label("Title", p, "Quit Halvex?", new(0.5f, 0f), new(0, 64), new(400, 56), 36, color: Color.White);
        // Both answers go to the QuitGame passed in, so this panel decides nothing itself. The
        // offsets of -100 and 100 leave 200 - 170 = 30 between the buttons.
        MenuUi.Button("Quit", p, "Quit", new(0.5f, 1f), new(-100, -56), new(170, 64), quit.Quit, Paint.NeonRed, 30);
        MenuUi.Button("CloseQuitPanel", p, "Stay", new(0.5f, 1f), new(100, -56), new(170, 64), quit.CloseQuitPanel, Paint.NeonCyan, 30);
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// Needs no component: its button only hides the canvas, and nothing here records that the
    /// tutorial was seen.
    /// </summary>
    public static GameObject Tutorial()
    {
        var canvas = MenuUi.Overlay("TutorialCanvas", 40, 0.75f);
        var panel = MenuUi.Card("Panel", canvas.Transform, new(0.5f, 0.5f), new(0, 40), new(460, 420), Paint.NeonLime);
        var p = panel.Transform;
        UiBuild.Label("Title", p, "WELCOME, PILOT", new(0.5f, 0f), new(0, 56), new(420, 50), 36, color: Paint.NeonLime);
        string[] lines =
        [
            "Tap Level: 1 to open its setup.",
            "Boosts are free in your first level.",
            "Clear a level with loot to unlock",
            "the next one.",
        ];
        for (var i = 0; i < lines.Length; i++)
            UiBuild.Label("Line" + i, p, lines[i], new(0.5f, 0f), new(0, 126 + i * 42), new(420, 34), 23);
        // The canvas is deactivated and not destroyed, so the returned object stays valid and can
        // be shown again.
        MenuUi.Button("CloseTutorial", p, "Got it", new(0.5f, 1f), new(0, -50), new(220, 64), () => canvas.SetActive(false), Paint.NeonLime, 30);
        canvas.SetActive(false);
        return canvas;
    }
}
