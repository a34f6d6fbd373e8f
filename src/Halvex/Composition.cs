using Halvex.Demo;
using Halvex.Game;
using Halvex.Platform.Ads;

namespace Halvex;

/// <summary>
/// The composition root: the game's scenes by build index and name, and what opens first — the menu,
/// or the level asked for on the command line, with the bot at the wheel when asked.
/// </summary>
public static class Composition
{
    /// <summary>Build index of the engine demo, out of the game's range.</summary>
    public const int DemoSceneIndex = 100;

    public static void Start(World world, AppOptions options)
    {
        ClassWideState.Reset();
        if (options.Demo)
        {
            world.Scenes.Register(DemoSceneIndex, DemoScene.Name, DemoScene.Build);
            world.LoadSceneImmediately(DemoSceneIndex);
            return;
        }
        EconomySetup.Apply(options);
        AdNetworkSettings.ForceNoFill = options.AdsNoFill;
        AdNetwork.Shared = new AdNetwork(AdNetworkSettings.LoadFromDataFolder());
        Accessibility.RunUiScale = options.TextSizePercent / 100f;
        GameScenes.Register(world);
        GameLaunch.Autoplay = options.Autoplay;
        GameLaunch.KeepHeartsFull = options.Invincible;
        if (options.Level is { } level) GameLaunch.OpenLevel(level);
        else GameLaunch.OpenMenu();
    }
}
