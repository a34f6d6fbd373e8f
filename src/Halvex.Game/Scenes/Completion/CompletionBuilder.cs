using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Art.Hud.Completion;
using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Runs;
using Halvex.Game.Wallet;

namespace Halvex.Game.Scenes.Completion;

/// <summary>
/// Builds the end of a level in the game scene: the level-complete panel on its own canvas (over the
/// HUD, under the loading screen), the completion component on the controller, the tournament
/// countdown on the timer panel's label, the message popups, and in attract mode the bot's tap on the
/// back button.
/// </summary>
internal static class CompletionBuilder
{
    /// <summary>Draw order of the panel's canvas: over the HUD (10), under the countdown (90) and loader (100).</summary>
    public const int CanvasOrder = 40;

    /// <summary>What the builder made, for the scene and for tests.</summary>
    public sealed record Parts(LevelDone Done, GameObject Panel, Button[] BackButtons, Timer1? Timer, Toast Toast);

    public static Parts Build(GameObject controller, loading? loader, GameObject? timerPanel)
    {
        var panel = BuildPanel(out var ani1, out var ani2, out var chest1, out var chest2, out var adIcon, out var buttons, out var view);
        var done = controller.AddComponent<LevelDone>(d =>
        {
            d.GameFinitoPanel = panel;
            d.ani1 = ani1;
            d.ani2 = ani2;
            d.Chest1 = chest1;
            d.Chest2 = chest2;
            d.WatchAdIcon = adIcon;
            d.lo = loader;
            d.BackToMenuButtons = buttons;
        });
        foreach (var b in buttons) b.AddListener(done.BackToMainMenu);
        view.BackButton = buttons[0];

        Timer1? timer = null;
        if (timerPanel?.GetComponentInChildren<Label>() is { } timerLabel)
            timer = timerLabel.GameObject.AddComponent<Timer1>(t => t.timerText = timerLabel);

        if (GameLaunch.Autoplay) controller.AddComponent<CompletionAutoReturn>(a => a.Done = done);
        // The level end and the death screen credit through these; a level opened straight from the
        // command line has no menu that would have made them.
        WalletWithdraw.Ensure();
        PlayfabGameController.Ensure();
        var toast = PopupBuilder.Build();
        return new Parts(done, panel, buttons, timer, toast);
    }

    private static GameObject BuildPanel(out Animator ani1, out Animator ani2, out GameObject chest1, out GameObject chest2,
        out GameObject adIcon, out Button[] buttons, out LevelCompleteView view)
    {
        var canvas = UiBuild.Canvas("CompletionCanvas", CanvasOrder).Transform;

        // The panel covers the level and takes every tap, so nothing under it reacts.
        var dim = UiBuild.Image("GameFinitoPanel", canvas, null, Paint.Ink.WithAlpha(0.78f), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        var root = dim.GameObject;

        var card = UiBuild.Image("Card", root.Transform, HudArt.Panel, Color.White, new(0.5f, 0.5f), new(0, 20), new(470, 640));
        ani1 = card.GameObject.AddComponent<Animator>();
        ani1.State("play", true, new TweenClip(0.45f, TweenLoop.Once, Ease.OutBack).Scale(0.55f, 1f));

        var stars = UiBuild.Box("Stars", card.Transform, new(0.5f, 0f), new(0, -34), new(300, 80));
        for (var i = 0; i < 3; i++)
        {
            var size = i == 1 ? 84f : 64f;
            UiBuild.Image("Star" + (i + 1), stars.Transform, CompletionArt.Star, Color.White, new(0.5f, 0.5f), new((i - 1) * 92, i == 1 ? -10 : 6), new(size, size));
        }
        var ribbon = UiBuild.Image("Ribbon", card.Transform, CompletionArt.Ribbon, Color.White, new(0.5f, 0f), new(0, 44), new(440, 94));
        UiBuild.Label("Title", ribbon.Transform, "LEVEL COMPLETE", new(0.5f, 0.4f), Vector2.Zero, new(320, 60), 32, color: Color.White);
        var levelText = UiBuild.Label("LevelText", card.Transform, "Level 1", new(0.5f, 0f), new(0, 146), new(400, 40), 30, color: Paint.NeonCyan);

        var chestSpot = UiBuild.Box("ChestSpot", card.Transform, new(0.5f, 0f), new(0, 196), new(240, 220));
        UiBuild.Image("Rays", chestSpot.Transform, CompletionArt.Rays, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        chest1 = UiBuild.Image("Chest1", chestSpot.Transform, CompletionArt.ChestClosed, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(200, 180)).GameObject;
        chest2 = UiBuild.Image("Chest2", chestSpot.Transform, CompletionArt.ChestOpen, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(200, 180)).GameObject;
        chest2.SetActive(false);
        adIcon = UiBuild.Image("WatchAdIcon", chestSpot.Transform, CompletionArt.AdBadge, Color.White, new(1f, 0f), new(6, 6), new(58, 58)).GameObject;
        // No advert doubles the loot here: the badge would promise a control that is not there.
        adIcon.SetActive(false);
        ani2 = chestSpot.AddComponent<Animator>();
        ani2.State("play", true, new TweenClip(0.7f, TweenLoop.Once, Ease.OutBack).Scale(0.2f, 1f));

        var lootRow = UiBuild.Box("LootRow", card.Transform, new(0.5f, 0f), new(0, 424), new(400, 60));
        UiBuild.Image("CoinIcon", lootRow.Transform, HudArt.Coin, Color.White, new(0f, 0.5f), new(60, 0), new(52, 52));
        var lootText = UiBuild.Label("LootText", lootRow.Transform, "0", new(0f, 0.5f), new(124, 0), new(260, 60), 50, TextAlign.MiddleLeft, Paint.NeonYellow);
        var bestText = UiBuild.Label("BestText", card.Transform, "", new(0.5f, 0f), new(0, 486), new(420, 32), 24, color: HudArt.Text.WithAlpha(0.8f));
        var proofText = UiBuild.Label("ProofText", card.Transform, RunUploads.AwaitingProofText, new(0.5f, 0f), new(0, 398), new(420, 26), 20, color: Paint.NeonCyan);
        proofText.GameObject.SetActive(false);

        var menu = UiBuild.Button("BackToMenuButton", card.Transform, "BACK TO MENU", new(0.5f, 1f), new(0, -30), new(340, 80), () => { });
        var home = UiBuild.Button("HomeButton", card.Transform, "X", new(1f, 0f), new(10, -10), new(60, 60), () => { });
        home.Color = Paint.NeonCyan;
        buttons = [menu, home];
        var saving = UiBuild.Label("SavingText", card.Transform, "Saving...", new(0.5f, 1f), new(0, -118), new(300, 30), 24, color: Paint.NeonLime);

        view = root.AddComponent<LevelCompleteView>(v =>
        {
            v.LevelText = levelText;
            v.LootText = lootText;
            v.BestText = bestText;
            v.SavingText = saving;
            v.BackButton = menu;
            v.ProofText = proofText;
        });
        root.SetActive(false);
        return root;
    }
}
