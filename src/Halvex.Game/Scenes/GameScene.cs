using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes.Completion;
using Halvex.Game.Scenes.Hud;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Game.Scenes;

/// <summary>
/// Build index 1 "Game": one level. The camera stays at the origin and shows y −16..16 and x −9..9
/// (30 pixels per unit), so the ship's row y = −11 is 810 pixels down and the coin counter's world
/// point (3.5, 13.5) is at pixel (375, 75). The autopilot, when asked for, steers the finger in the
/// frame's input phase (it is an input driver), before the ship's Update reads it.
/// </summary>
internal static class GameScene
{
    public const float ShipRowY = -11f;
    public static readonly Vector2 CoinCounterWorld = new(3.5f, 13.5f);

    private static void AddPilot()
    {
        if (GameLaunch.Pilot == PilotKind.Human)
            new GameObject("HumanPilot").AddComponent<HumanPilot>(p => p.Seed = GameLaunch.PilotSeed);
        else new GameObject("Autopilot").AddComponent<Autopilot>();
    }

    public static void Build()
    {
        Save.Ensure();
        LevelRuns.SceneBuilt(World.Require());
        if (GameLaunch.Autoplay) AddPilot();
        var camera = SceneCommon.Camera();
        BackgroundBuild.Build();

        var audio = new GameObject("Audio").AddComponent<AudioManager>(a => a.Ingame = true);
        CombatTemplates.AddCardTables(new GameObject("Data"));

        var hud = RunStatusBuilder.Build(camera);
        var loader = SceneCommon.Loader(mainMenu: false, out _);

        var controller = new GameObject("GameController") { Tag = "GameController" };
        controller.AddComponent<createLevel>(c =>
        {
            c.LevelTemplate = LevelPartTemplate;
            c.WallTemplate = CombatTemplates.Wall;
            c.EnemyTemplate = CombatTemplates.Enemy;
        });
        CompletionBuilder.Build(controller, loader, hud.TimerPanel);
        // The HUD proper: hearts, boost slots, pause, death and revive, prize reel.
        var ingame = HudBuilder.Build(controller, hud.LevelText, loader);
        controller.AddComponent<playerSc>(p =>
        {
            p.XpFillImage1 = hud.XpFill1;
            p.XpFillImage2 = hud.XpFill2;
            p.GcLevelText = hud.CardLevelText;
            p.GcModellText = hud.CardModelText;
            p.GcXpText = hud.CardXpText;
        });
        controller.AddComponent<IngameManager>(m =>
        {
            m.AM = audio;
            m.CoinValueText = hud.CoinText;
            m.CurrentProgressSlider = hud.Progress;
            m.TimerPanel = hud.TimerPanel;
            m.TournamentEndPanel = hud.TournamentEndPanel;
            m.TournamentScore_Text = hud.TournamentScoreText;
            m.HealthHearts = ingame.Hearts;
        });
        hud.SubmitScore.AddListener(() => IngameManager.Instance?.OnSubmitScore());

        var projectiles = new GameObject("Projectiles");
        CombatTemplates.Ship(new Vector3(0, ShipRowY, 0), projectiles);
    }

    /// <summary>
    /// One level part: 32 units tall around its origin, carrying the scroll component, with the part
    /// index label on the first child of its first child (top-left corner of the part).
    /// </summary>
    public static readonly Prefab LevelPartTemplate = new("LevelPart", () =>
    {
        var part = new GameObject("LevelPart");
        part.Transform.Position = new Vector3(0, 32, 0);
        part.AddComponent<LevelMovement>();
        var frame = new GameObject("Frame");
        frame.Transform.SetParent(part.Transform, keepWorld: false);
        var label = new GameObject("Label");
        label.Transform.SetParent(frame.Transform, keepWorld: false);
        label.Transform.LocalPosition = new Vector3(-8f, 15.2f, 0);
        label.AddComponent<LevelPartLabel>(l => l.SortingLayer = -1);
        return part;
    });
}
