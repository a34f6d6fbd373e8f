using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Art.Hud.Boosts;
using Halvex.Game.Art.Hud.Reel;
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Game.Scenes.Hud;

/// <summary>
/// Builds the HUD of the game scene and puts <see cref="IngameUI"/> and <see cref="BonusFeatures"/>
/// on the controller with every scene value set: the heart icons (one per possible heart, the extra
/// three hidden, each with its lost-heart overlay as first child), the seven boost slots (picture,
/// timer ring, count label at child 2) down the left edge, the pause button and screen, the death
/// screen with its revive and menu buttons, the prize reel and the bonus enemy template.
/// </summary>
public static class HudBuilder
{
    public const int MaxHearts = 6;
    public const int CanvasOrder = 20;
    public const int PauseOrder = 45;
    public const int DeathOrder = 40;

    // Canvas layout (px, 540 × 960). Hearts sit under the level number, top left.
    private static readonly Vector2 HeartsAt = new(16, 78);
    private static readonly Vector2 HeartSize = new(30, 28);
    private const float HeartStep = 34f;
    // Boost slots: a column along the left edge, clear of the ship's row.
    private static readonly Vector2 SlotsAt = new(8, 126);
    private const float SlotSize = 64f;
    private const float SlotStep = 70f;

    /// <summary>What the game scene wires further (the run manager shows or hides the hearts).</summary>
    public sealed record Parts(
        IngameUI Hud, BonusFeatures Bonus, GameObject Hearts, GameObject BoostSlots,
        GameObject DiedCanvas, GameObject PausePanel, ReelView Reel);

    /// <summary>
    /// Builds the HUD for <paramref name="controller"/> (the object tagged "GameController", which must
    /// already carry <see cref="LevelDone"/>).
    /// </summary>
    public static Parts Build(GameObject controller, Label? levelText, loading? loader)
        => Build(controller, levelText, loader, ensureAdManager: true);

    /// <param name="ensureAdManager">
    /// Adds the ad manager when none lives yet (a level opened straight from the command line has no
    /// menu before it), so the revive advert can play; a manager already alive keeps its place.
    /// </param>
    public static Parts Build(GameObject controller, Label? levelText, loading? loader, bool ensureAdManager)
    {
        if (ensureAdManager && HomeScreen.instance is not { IsDestroyed: false })
            new GameObject("HomeScreen").AddComponent<HomeScreen>();

        var canvas = UiBuild.Canvas("IngameUI", CanvasOrder).Transform;
        var hearts = Hearts(canvas);
        var (slots, slotButtons, fills) = BoostSlots(canvas);
        var reel = Reel(canvas, out var reelFirst, out var reelSecond);
        var pauseButton = IconButton("PauseButton", canvas, HudPanelArt.PauseGlyph, new(1f, 0f), new(-10, 126), new(56, 56));

        var died = DeathScreen(out var reviveButton, out var restartButton, out var deathView);
        var pause = PauseScreen(out var resumeButton, out var pauseMenuButton);

        var hud = controller.AddComponent<IngameUI>(u =>
        {
            u.HerzenContainer = hearts;
            u.RespawnButton = reviveButton;
            u.LevelText = levelText;
            u.DiedCanvas = died;
            u.BonusUIContainer = slots;
            u.BonusUIFillImages = fills;
            u.lo = loader;
        });
        deathView.Hud = hud;

        slotButtons[0].AddListener(hud.ClickShootFaster);
        slotButtons[1].AddListener(() => hud.ClickMultiShotTime(false));
        slotButtons[2].AddListener(() => hud.ClickMultiShotTime(true));
        slotButtons[3].AddListener(hud.ClickAddGcBonus);
        for (var k = 4; k < IngameUI.SlotCount; k++)
        {
            var index = k;
            slotButtons[k].AddListener(() => hud.ClickAddTimeBonus(index));
        }
        reviveButton.AddListener(hud.WiederbelebenClick);
        restartButton.AddListener(hud.RestartLevelClick);

        // The pause screen is shown by the scene beside the clock stop, and put away on resume.
        pauseButton.AddListener(() =>
        {
            if (died.ActiveSelf) return;
            pause.SetActive(true);
            hud.ClickPause(true);
        });
        resumeButton.AddListener(() =>
        {
            pause.SetActive(false);
            hud.ClickPause(false);
        });
        // Esc (or the pad's back button) closes a panel in front ("Close…"), else resumes, else pauses.
        var backButtons = World.Require().Ui.BackButtonNames;
        foreach (var name in new[] { "ResumeButton", "PauseButton" })
            if (!backButtons.Contains(name)) backButtons.Add(name);
        controller.AddComponent<PauseOnFocusLoss>(p =>
        {
            p.PauseButton = pauseButton;
            p.PauseScreen = pause;
        });
        pauseMenuButton.AddListener(() =>
        {
            pause.SetActive(false);
            hud.RestartLevelClick();
        });

        var bonus = controller.AddComponent<BonusFeatures>(b =>
        {
            b.ani1 = reelSecond;
            b.ani2 = reelFirst;
            b.BonusFeatureSprites = ReelArt.Symbols();
            b.BonusFeatureImages = reel.Symbols;
            b.BonusEnemyTemplate = BonusEnemyTemplate;
        });
        return new Parts(hud, bonus, hearts, slots, died, pause, reel);
    }

    /// <summary>The bonus enemy: a golden prize chip, a static trigger that player projectiles report on.</summary>
    public static readonly Prefab BonusEnemyTemplate = new("BonusEnemy", () =>
    {
        var go = new GameObject("BonusEnemy");
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ReelArt.BonusEnemy;
            r.SortingOrder = CombatTemplates.EnemyOrder + 2;
        });
        go.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Radius = ReelArt.EnemyRadius;
        });
        // With reduced motion the prize chip holds still.
        var spin = Accessibility.ReducedMotion
            ? new TweenClip(0.05f).Scale(1f, 1f)
            : new TweenClip(0.6f, TweenLoop.PingPong, Ease.InOutSine).Scale(0.92f, 1.08f);
        go.AddComponent<Animator>().State("spin", true, spin).SetBool("spin", true);
        go.AddComponent<BonusEnemy>();
        return go;
    });

    /// <summary>Heart icons 1 to 6 (4 to 6 hidden until the HUD shows the bonus hearts), each with its lost overlay.</summary>
    public static GameObject Hearts(Transform canvas)
    {
        var container = UiBuild.Box("HerzenContainer", canvas, Vector2.Zero, HeartsAt, new(MaxHearts * HeartStep, HeartSize.Y + 2));
        for (var i = 0; i < MaxHearts; i++)
        {
            var heart = UiBuild.Image("Heart" + (i + 1), container.Transform, HeartArt.Heart, Color.White, Vector2.Zero, new(i * HeartStep, 0), HeartSize);
            heart.PreserveAspect = true;
            var lost = UiBuild.Image("Lost", heart.Transform, HudPanelArt.LostHeart, Color.White, new(0.5f, 0.5f), Vector2.Zero, HeartSize);
            lost.PreserveAspect = true;
            lost.GameObject.SetActive(false);
            heart.GameObject.SetActive(i < 3);
        }
        return container;
    }

    /// <summary>The seven slots: child 0 the boost picture, child 1 the timer ring (radial fill), child 2 the count label.</summary>
    public static (GameObject Container, Button[] Buttons, Image?[] Fills) BoostSlots(Transform canvas)
    {
        var container = UiBuild.Box("BonusUIContainer", canvas, Vector2.Zero, SlotsAt, new(SlotSize, SlotStep * IngameUI.SlotCount));
        var buttons = new Button[IngameUI.SlotCount];
        var fills = new Image?[IngameUI.SlotCount];
        for (var k = 0; k < IngameUI.SlotCount; k++)
        {
            var slot = UiBuild.Box("Slot" + k, container.Transform, Vector2.Zero, new(0, k * SlotStep), new(SlotSize, SlotSize));
            buttons[k] = slot.AddComponent<Button>(b =>
            {
                b.Sprite = BoostArt.Tile;
                b.Color = Color.White;
                b.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f);
            });
            var icon = UiBuild.Image("Icon", slot.Transform, BoostArt.Icon(k), Color.White, new(0.5f, 0.5f), Vector2.Zero, new(SlotSize * 0.78f, SlotSize * 0.78f));
            icon.PreserveAspect = true;
            var ring = UiBuild.Image("Fill", slot.Transform, BoostArt.Ring, BoostArt.SlotColors[k], new(0.5f, 0.5f), Vector2.Zero, new(SlotSize + 6, SlotSize + 6));
            ring.FillMethod = FillMethod.Radial360;
            ring.FillOrigin = 2; // from the top, like a clock hand
            ring.FillAmount = 1f;
            fills[k] = ring;
            UiBuild.Label("Count", slot.Transform, "", new(1f, 1f), new(4, 6), new(34, 26), 24, TextAlign.MiddleRight, Color.White);
            slot.SetActive(false);
        }
        return (container, buttons, fills);
    }

    /// <summary>
    /// The prize reel, top centre: a panel with a window three pictures wide, the twelve pictures, the
    /// prize frame and a title. The first animation rolls it in and puts it away; the second pulses
    /// the prize frame.
    /// </summary>
    public static ReelView Reel(Transform canvas, out Animator first, out Animator second)
    {
        var root = UiBuild.Box("BonusReel", canvas, new(0.5f, 0f), Vector2.Zero, new(400, 1));
        var panelGo = UiBuild.Image("ReelPanel", root.Transform, HudPanelArt.Card(380, 196, Paint.NeonCyan), Color.White, new(0.5f, 0f), new(0, 150), new(380, 196)).GameObject;
        UiBuild.Label("Title", panelGo.Transform, "BONUS!", new(0.5f, 0f), new(0, 12), new(300, 34), 30, color: Paint.NeonYellow);
        var window = UiBuild.Image("Window", panelGo.Transform, ReelArt.Window, Color.White, new(0.5f, 0f), new(0, 52), new(ReelArt.WindowWidth, ReelArt.WindowHeight));
        var strip = UiBuild.Box("Strip", window.Transform, new(0.5f, 0.5f), Vector2.Zero, new(96, 96));
        var symbols = new Image?[BonusFeatures.ReelLength];
        for (var i = 0; i < symbols.Length; i++)
        {
            var s = UiBuild.Image("Symbol" + i, strip.Transform, BoostArt.Icon(0), Color.White, new(0.5f, 0.5f), Vector2.Zero, new(92, 92));
            s.PreserveAspect = true;
            symbols[i] = s;
        }
        var frame = UiBuild.Image("PrizeFrame", window.Transform, ReelArt.PrizeFrame, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(118, 118));

        var view = root.AddComponent<ReelView>(v =>
        {
            v.Symbols = symbols;
            v.Panel = panelGo.GetComponent<UiRect>();
        });
        var (rollIn, putAway) = view.Clips();
        first = root.AddComponent<Animator>();
        first.State(BonusFeatures.PlayParameter, true, rollIn).State(BonusFeatures.PlayParameter, false, putAway);
        second = frame.GameObject.AddComponent<Animator>();
        // The prize frame flashes to yellow at most three times a second; with reduced motion it is simply yellow.
        var highlight = Accessibility.ReducedMotion
            ? new TweenClip(0.05f).Scale(1f, 1f).Tint(c => frame.Color = c, Paint.NeonYellow, Paint.NeonYellow)
            : new TweenClip(MathF.Max(0.22f, Accessibility.MinFlashHalfPeriod), TweenLoop.PingPong, Ease.InOutSine)
                .Scale(1f, 1.16f)
                .Tint(c => frame.Color = c, Color.White, Paint.NeonYellow);
        second.State(BonusFeatures.PlayParameter, true, highlight)
            .State(BonusFeatures.PlayParameter, false, new TweenClip(0.05f).Scale(1f, 1f).Tint(c => frame.Color = c, Color.White, Color.White));
        view.Layout();
        return view;
    }

    /// <summary>The death screen (its own canvas, hidden): a broken heart, the revive button with its advert mark, and the way to the menu.</summary>
    public static GameObject DeathScreen(out Button revive, out Button restart, out DeathScreenView view)
    {
        var screen = UiBuild.Canvas("DiedCanvas", DeathOrder);
        UiBuild.Image("Veil", screen.Transform, HudPanelArt.Veil, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        var card = UiBuild.Image("Card", screen.Transform, HudPanelArt.Card(440, 560, Paint.NeonRed), Color.White, new(0.5f, 0.5f), new(0, -20), new(440, 560));
        UiBuild.Image("BrokenHeart", card.Transform, HudPanelArt.BrokenHeart, Color.White, new(0.5f, 0f), new(0, 28), new(170, 170));
        UiBuild.Label("Title", card.Transform, "YOU DIED", new(0.5f, 0f), new(0, 206), new(400, 64), 56, color: Paint.NeonRed);
        var hint = UiBuild.Label("Hint", card.Transform, DeathScreenView.WatchHint, new(0.5f, 0f), new(0, 276), new(380, 60), 22, color: HudArt.Text.WithAlpha(0.85f));
        hint.Wrap = true;

        revive = FaceButton("RespawnButton", card.Transform, "Revive", new(0.5f, 0f), new(0, 352), new(300, 78), Paint.NeonLime);
        var advert = UiBuild.Image("AdvertGlyph", revive.Transform, HudPanelArt.AdvertGlyph, Color.White, new(0f, 0.5f), new(18, 0), new(46, 46));
        advert.PreserveAspect = true;

        restart = FaceButton("RestartButton", card.Transform, "Menu", new(0.5f, 0f), new(0, 450), new(300, 70), Paint.NeonMagenta);
        var home = UiBuild.Image("HomeGlyph", restart.Transform, HudPanelArt.HomeGlyph, Color.White, new(0f, 0.5f), new(22, 0), new(38, 38));
        home.PreserveAspect = true;

        var hintLabel = hint;
        var advertGo = advert.GameObject;
        view = screen.AddComponent<DeathScreenView>(v =>
        {
            v.Hint = hintLabel;
            v.AdvertGlyph = advertGo;
        });
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The pause screen (its own canvas, hidden): resume, or leave for the menu.</summary>
    public static GameObject PauseScreen(out Button resume, out Button menu)
    {
        var screen = UiBuild.Canvas("PausePanel", PauseOrder);
        UiBuild.Image("Veil", screen.Transform, HudPanelArt.Veil, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        var card = UiBuild.Image("Card", screen.Transform, HudPanelArt.Card(400, 330, Paint.NeonCyan), Color.White, new(0.5f, 0.5f), new(0, -20), new(400, 330));
        UiBuild.Label("Title", card.Transform, "PAUSED", new(0.5f, 0f), new(0, 30), new(360, 64), 56, color: Paint.NeonCyan);
        resume = FaceButton("ResumeButton", card.Transform, "Resume", new(0.5f, 0f), new(0, 120), new(280, 78), Paint.NeonLime);
        var play = UiBuild.Image("PlayGlyph", resume.Transform, HudPanelArt.PlayGlyph, Color.White, new(0f, 0.5f), new(20, 0), new(40, 40));
        play.PreserveAspect = true;
        menu = FaceButton("MenuButton", card.Transform, "Menu", new(0.5f, 0f), new(0, 220), new(280, 70), Paint.NeonMagenta);
        var home = UiBuild.Image("HomeGlyph", menu.Transform, HudPanelArt.HomeGlyph, Color.White, new(0f, 0.5f), new(22, 0), new(38, 38));
        home.PreserveAspect = true;
        screen.SetActive(false);
        return screen;
    }

    /// <summary>A bright button with a dark caption, its face drawn at its own size.</summary>
    private static Button FaceButton(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var go = UiBuild.Box(name, parent, anchor, position, size);
        var button = go.AddComponent<Button>(b =>
        {
            b.Sprite = HudPanelArt.ButtonFace((int)size.X, (int)size.Y);
            b.Color = color;
            b.DisabledColor = new Color(0.45f, 0.45f, 0.5f, 0.85f);
        });
        UiBuild.Label(name + " Text", go.Transform, caption, new(0.5f, 0.5f), new(0, -3), size, 32, color: Paint.Ink);
        return button;
    }

    private static Button IconButton(string name, Transform parent, Sprite glyph, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = UiBuild.Box(name, parent, anchor, position, size);
        var button = go.AddComponent<Button>(b =>
        {
            b.Sprite = HudArt.Panel;
            b.Color = Color.White;
        });
        var icon = UiBuild.Image("Glyph", go.Transform, glyph, Color.White, new(0.5f, 0.5f), Vector2.Zero, size * 0.62f);
        icon.PreserveAspect = true;
        return button;
    }
}
