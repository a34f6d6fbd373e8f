using Halvex.Game.Hud;
using Halvex.Game.Play;
using Halvex.Game.Scenes;
using Halvex.Game.Tests.Support;

namespace Halvex.Game.Tests.State;

/// <summary>
/// A level played by the bot in a headless world for some frames, in a throw-away data folder, from
/// fresh class-wide state; opened straight away or from the menu scene through the loader. <see cref="Seen"/> holds the world and every object and component it had
/// at any sampled frame.
/// </summary>
internal sealed class PlayedLevel : IDisposable
{
    private readonly ScratchData _data;

    public PlayedLevel(int level, int seed, int frames, bool freshState = true, bool fromMenu = false)
    {
        // Class-wide state is left as the last world left it unless asked fresh, and on the way out.
        _data = new ScratchData("state", resetClassWideState: false);
        if (freshState) ClassWideState.Reset();
        Host = new HeadlessHost(seed, HeadlessLevelRun.FrameTime);
        Seen.Add(Host.World);
        GameScenes.Register(Host.World);
        GameLaunch.Autoplay = true;
        if (fromMenu)
        {
            MenuScene.StartupShown = true; // no start-up bar
            GameLaunch.OpenMenu();
            if (!Host.RunUntil(() => !loading.IsLoading, 400)) throw new InvalidOperationException("the menu never uncovered");
            Sample();
        }
        GameLaunch.OpenLevel(level);
        for (var f = 0; f < frames; f++)
        {
            HeartKeeper.TopUp();
            // A fresh player's level from the menu starts with the tutorial screen, waiting for a tap.
            if (GameObject.FindObjectOfType<loading>() is { TutorialCanvas: { ActiveSelf: true } tutorial } loader)
            {
                tutorial.SetActive(false);
                loader.StartCountdown();
            }
            Host.Step();
            if (f % 10 == 0) Sample();
        }
        Sample();
    }

    public HeadlessHost Host { get; }
    public HashSet<object> Seen { get; } = new(ReferenceEqualityComparer.Instance);

    private void Sample()
    {
        foreach (var go in Host.World.Objects)
        {
            Seen.Add(go);
            Seen.Add(go.Transform);
            foreach (var c in go.Components) Seen.Add(c);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
