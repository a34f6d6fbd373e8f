using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Hud;

namespace Halvex.Game.Scenes;

/// <summary>Pieces both scenes share: the camera and the loading screen with its loader.</summary>
internal static class SceneCommon
{
    /// <summary>Half the visible height: y −16..16 on the 960-pixel playfield, 30 pixels per unit.</summary>
    public const float OrthographicSize = 16f;

    public static Camera Camera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        return go.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = OrthographicSize;
            c.BackgroundColor = Paint.Night;
        });
    }

    /// <summary>
    /// The loading screen (canvas → panel → content with the fill bar) and, on its own object so that
    /// hiding the screen does not end its sequences, the loader.
    /// </summary>
    /// <summary>
    /// The countdown draws over the HUD but under the pause and death panels: paused during "3 … GO!",
    /// the pause panel must not have a digit drawn over it.
    /// </summary>
    public const int CountdownOrder = 30;

    public static loading Loader(bool mainMenu, out Canvas countdownCanvas)
    {
        var screen = UiBuild.Canvas("LoadingCanvas", 100);
        var panel = UiBuild.Image("Panel", screen.Transform, null, Paint.Ink, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        var content = UiBuild.Box("Content", panel.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
        UiBuild.Label("Title", content.Transform, "HALVEX", new(0.5f, 0.4f), Vector2.Zero, new(480, 90), 72, color: Paint.NeonCyan);
        UiBuild.Label("Hint", content.Transform, "loading", new(0.5f, 0.5f), Vector2.Zero, new(400, 40), 26, color: HudArt.Text.WithAlpha(0.7f));
        UiBuild.Image("Bar Back", content.Transform, null, Paint.Night, new(0.5f, 0.56f), Vector2.Zero, new(360, 18));
        var fill = UiBuild.Image("Bar Fill", content.Transform, null, Paint.NeonMagenta, new(0.5f, 0.56f), Vector2.Zero, new(352, 10));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;

        // "offen" true fades the panel in over the screen, false fades it away.
        var panelAnimator = panel.GameObject.AddComponent<Animator>(a => a.UnscaledTime = true);
        panelAnimator.State("offen", true, Fade(panel, 0f, 1f)).State("offen", false, Fade(panel, 1f, 0f));
        panelAnimator.SetBool("offen", true); // a scene starts covered

        var countdown = UiBuild.Canvas("CountdownPanel", CountdownOrder);
        countdownCanvas = countdown.GetComponent<Canvas>()!;
        var countdownText = UiBuild.Label("CountdownText", countdown.Transform, "", new(0.5f, 0.42f), Vector2.Zero, new(400, 200), 140, color: Paint.NeonYellow);
        var pulse = countdownText.GameObject.AddComponent<Animator>();
        // With reduced motion the digits stand still.
        pulse.State("play", true, Accessibility.ReducedMotion
            ? new TweenClip(0.05f).Scale(1f, 1f)
            : new TweenClip(0.5f, TweenLoop.PingPong, Ease.InOutSine).Scale(1f, 1.15f));
        countdown.SetActive(false);

        loading? loader = null;
        // Without its screen the tutorial level would never start: nothing else calls the countdown there.
        var tutorial = mainMenu ? null : TutorialScreen(() => loader?.StartCountdown());

        var loaderObject = new GameObject("SceneLoader");
        loader = loaderObject.AddComponent<loading>(l =>
        {
            l.MainMenu = mainMenu;
            l.LoadingCanvas = screen;
            l.LoadingFillImage = fill;
            l.CountdownPanel = countdown;
            l.CountdownText = countdownText;
            l.ani1 = pulse;
            l.PanelAni = panelAnimator;
            l.TutorialCanvas = tutorial;
        });
        return loader;
    }

    /// <summary>
    /// The tutorial level's screen, shown instead of the countdown (above the uncovered loading panel,
    /// which still takes taps): how to play, and a start button that closes it and starts the countdown.
    /// </summary>
    internal static GameObject TutorialScreen(Action startCountdown)
    {
        var screen = UiBuild.Canvas("TutorialCanvas", 105);
        var panel = UiBuild.Image("Panel", screen.Transform, null, Paint.Ink.WithAlpha(0.92f), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        UiBuild.Label("Title", panel.Transform, "HOW TO PLAY", new(0.5f, 0.24f), Vector2.Zero, new(480, 70), 52, color: Paint.NeonCyan);
        // The two long lines wrap: at 540 wide neither fits on one line.
        UiBuild.Label("Steer", panel.Transform, "Steer the card with the mouse (hold and slide along the bottom) or the arrow keys", new(0.5f, 0.34f), Vector2.Zero, new(460, 100), 24).Wrap = true;
        UiBuild.Label("Fire", panel.Transform, "It fires by itself - hit every enemy before it slips past", new(0.5f, 0.455f), Vector2.Zero, new(460, 96), 24).Wrap = true;
        UiBuild.Label("Loot", panel.Transform, "Coins and chests are your loot", new(0.5f, 0.535f), Vector2.Zero, new(460, 40), 24, color: Paint.NeonYellow);
        UiBuild.Button("StartCountdown", panel.Transform, "Start", new(0.5f, 0.66f), Vector2.Zero, new(260, 84), () =>
        {
            screen.SetActive(false);
            startCountdown();
        });
        screen.SetActive(false);
        return screen;
    }

    private static TweenClip Fade(Image panel, float from, float to)
    {
        return new TweenClip(0.5f).Value(a => panel.Color = panel.Color.WithAlpha(a), from, to);
    }
}
