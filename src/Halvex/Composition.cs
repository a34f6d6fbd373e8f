using Halvex.Demo;
using Halvex.Game;
using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;
using Halvex.Platform.Ads;

namespace Halvex;

/// <summary>
/// The composition root: the game's scenes by build index and name, the recording and upload of level
/// runs, and what opens first — the menu, or the level asked for on the command line, with the bot at
/// the wheel when asked.
/// </summary>
public static class Composition
{
    /// <summary>Build index of the engine demo, out of the game's range.</summary>
    public const int DemoSceneIndex = 100;

    public static void Start(World world, AppOptions options)
    {
        ClassWideState.ResetRun();
        if (options.Demo)
        {
            world.Scenes.Register(DemoSceneIndex, DemoScene.Name, DemoScene.Build);
            world.LoadSceneImmediately(DemoSceneIndex);
            return;
        }
        EconomySetup.Apply(options);
        // A development run's --clock: the economy's day, countdowns and world-time offset follow it.
        if (options.ClockStart is not null) WorldTime.Clock.NowSource = () => options.Clock.GetUtcNow().UtcDateTime;
        AdNetworkSettings.ForceNoFill = options.AdsNoFill;
        AdNetwork.Shared = new AdNetwork(AdNetworkSettings.LoadFromDataFolder());
        Accessibility.RunUiScale = options.TextSizePercent / 100f;
        GameScenes.Register(world);
        GameLaunch.Autoplay = options.Autoplay;
        GameLaunch.KeepHeartsFull = options.Invincible;
        // Every level run is recorded; its file waits in the data folder until the backend has it.
        new RunUploads(world, Application.PersistentDataPath ?? Path.GetTempPath(), options.RecordPath).Attach();
        ProvenRuns.Player = options.Headless ? null : ReplayWindow.Open;
        if (options.Level is { } level) GameLaunch.OpenLevel(level);
        else GameLaunch.OpenMenu();
    }
}
