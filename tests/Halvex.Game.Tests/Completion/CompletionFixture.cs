using Halvex.Platform;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Completion;

/// <summary>
/// A headless world for the level end, the widgets and the popups: fresh class-wide state, a
/// throw-away data folder with its own preferences and cloud save, no backend.
/// </summary>
internal sealed class CompletionFixture : IDisposable
{
    public const float FrameTime = 1f / 40f;
    private readonly string _dataFolder;

    public CompletionFixture(float frameTime = FrameTime, int seed = 11)
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "halvex-completion-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        Application.PersistentDataPath = _dataFolder;
        PlayerPrefs.Reset();
        CloudKeyValueStore.ResetShared();
        PlatformServices.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        ClassWideState.Reset();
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
        PlayerPrefs.Reset();
        CloudKeyValueStore.ResetShared();
        PlatformServices.Reset();
        ClassWideState.Reset();
        Application.PersistentDataPath = null;
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }
}
