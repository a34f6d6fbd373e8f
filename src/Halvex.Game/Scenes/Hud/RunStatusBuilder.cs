using Halvex.Game.Art;
using Halvex.Game.Art.Hud;

namespace Halvex.Game.Scenes.Hud;

/// <summary>
/// The game scene's status canvas, what the run reads out: progress bar, level, coin counter, card
/// experience and the tournament panels. The controls the player acts on (hearts, boosts, pause, death
/// and revive, prize reel) are built by <see cref="HudBuilder"/>.
/// </summary>
internal static class RunStatusBuilder
{
    public sealed record Parts(
        Slider Progress, Label LevelText, Label CoinText,
        Image XpFill1, Image XpFill2, Label CardLevelText, Label CardModelText, Label CardXpText,
        GameObject TimerPanel, GameObject TournamentEndPanel, Label TournamentScoreText, Button SubmitScore);

    public static Parts Build(Camera camera)
    {
        var canvas = UiBuild.Canvas("HUD", 10).Transform;
        var topLeft = Vector2.Zero;

        var progressGo = UiBuild.Box("Progress", canvas, new(0.5f, 0f), new(0, 14), new(420, 14));
        var progress = progressGo.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.RaycastTarget = false;
            s.FillColor = Paint.NeonCyan;
            s.BackgroundColor = Paint.Ink.WithAlpha(0.8f);
            s.HandleColor = Color.Clear;
        });

        var levelText = UiBuild.Label("LevelText", canvas, "Level: 1", topLeft, new(16, 36), new(220, 36), 26, TextAlign.MiddleLeft);

        // The coin icon sits on the coins' target point, the counter beside it.
        var coinScreen = camera.WorldToScreenPoint(new Vector3(GameScene.CoinCounterWorld, 0));
        UiBuild.Image("CoinIcon", canvas, HudArt.Coin, Color.White, topLeft, coinScreen - new Vector2(20, 20), new(40, 40));
        var coinText = UiBuild.Label("CoinValueText", canvas, "0", topLeft, coinScreen + new Vector2(26, -20), new(130, 40), 34, TextAlign.MiddleLeft, Paint.NeonYellow);

        // Card experience along the bottom edge, under the ship's row.
        var modelText = UiBuild.Label("GcModellText", canvas, "", new(0f, 1f), new(16, -44), new(260, 28), 22, TextAlign.MiddleLeft, Paint.NeonLime);
        var levelLabel = UiBuild.Label("GcLevelText", canvas, "1", new(1f, 1f), new(-16, -44), new(120, 28), 22, TextAlign.MiddleRight, Paint.NeonLime);
        UiBuild.Image("XpBack", canvas, null, Paint.Ink.WithAlpha(0.85f), new(0.5f, 1f), new(0, -16), new(508, 14));
        var xp2 = UiBuild.Image("XpFill2", canvas, null, Paint.NeonLime.WithAlpha(0.45f), new(0.5f, 1f), new(0, -18), new(504, 10));
        var xp1 = UiBuild.Image("XpFill1", canvas, null, Paint.NeonLime, new(0.5f, 1f), new(0, -18), new(504, 10));
        xp1.FillAmount = xp2.FillAmount = 0;
        var xpText = UiBuild.Label("GcXpText", canvas, "0 / 4", new(0.5f, 1f), new(0, -44), new(200, 28), 22, TextAlign.MiddleCenter);
        // Bare numbers at the edge of the screen say nothing: each gets its caption.
        var caption = HudArt.Text.WithAlpha(0.6f);
        UiBuild.Label("GcXpCaption", canvas, "XP", new(0.5f, 1f), new(-100, -44), new(60, 28), 18, TextAlign.MiddleRight, caption);
        UiBuild.Label("GcLevelCaption", canvas, "LV", new(1f, 1f), new(-58, -44), new(60, 28), 18, TextAlign.MiddleRight, caption);

        var timer = Panel("TimerPanel", canvas, new(1f, 0f), new(-16, 78), new(150, 44));
        UiBuild.Label("TimerText", timer.Transform, "--:--", new(0.5f, 0.5f), Vector2.Zero, new(150, 44), 26);

        var tournamentEnd = Panel("TournamentEndPanel", canvas, new(0.5f, 0.5f), Vector2.Zero, new(420, 300));
        UiBuild.Label("Title", tournamentEnd.Transform, "Time is up", new(0.5f, 0.2f), Vector2.Zero, new(380, 50), 40, color: Paint.NeonCyan);
        var score = UiBuild.Label("TournamentScore_Text", tournamentEnd.Transform, "0", new(0.5f, 0.45f), Vector2.Zero, new(380, 60), 52, color: Paint.NeonYellow);
        var submit = UiBuild.Button("SubmitButton", tournamentEnd.Transform, "Submit", new(0.5f, 0.78f), Vector2.Zero, new(240, 70), () => { });

        return new Parts(progress, levelText, coinText, xp1, xp2, levelLabel, modelText, xpText,
            timer, tournamentEnd, score, submit);
    }

    private static GameObject Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => UiBuild.Image(name, parent, HudArt.Panel, Color.White, anchor, position, size).GameObject;
}
