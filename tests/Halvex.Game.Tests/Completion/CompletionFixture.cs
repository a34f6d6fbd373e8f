using Halvex.Game.Level;
using Halvex.Game.Scenes;
using Halvex.Game.Scenes.Completion;
using Halvex.Game.Tests.Support;

namespace Halvex.Game.Tests.Completion;

/// <summary>
/// A headless world for the level end, the widgets and the popups: fresh class-wide state, a
/// throw-away data folder with its own preferences and cloud save, no backend.
/// </summary>
internal sealed class CompletionFixture : IDisposable
{
    public const float FrameTime = 1f / 40f;
    private readonly ScratchData _data;

    public CompletionFixture(float frameTime = FrameTime, int seed = 11)
    {
        _data = new ScratchData("completion");
        Host = new HeadlessHost(seed, frameTime);
        Resources.Register(typeof(IngameManager).Assembly);
    }

    public HeadlessHost Host { get; }

    /// <summary>A game controller with the completion built onto it (no loader: leaving loads scene 0 straight away).</summary>
    public CompletionBuilder.Parts Completion(GameObject? timerPanel = null)
    {
        var controller = new GameObject("GameController") { Tag = "GameController" };
        return CompletionBuilder.Build(controller, loader: null, timerPanel);
    }

    /// <summary>Scene 0 and 1 as plain stand-ins, so leaving a level is a visible scene change.</summary>
    public void RegisterStandInScenes()
    {
        Host.World.Scenes.Register(GameScenes.MenuSceneIndex, GameScenes.MenuSceneName, () => new GameObject("MenuStandIn"));
        Host.World.Scenes.Register(GameScenes.GameSceneIndex, GameScenes.GameSceneName, () => { });
        Host.World.LoadSceneImmediately(GameScenes.GameSceneIndex);
    }

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
