namespace Halvex.Engine;

/// <summary>A scene: a build index, a name and a builder that creates its objects with their values set.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action Build);

/// <summary>The scene that is loaded.</summary>
public readonly record struct Scene(int BuildIndex, string Name)
{
    public bool IsValid => BuildIndex >= 0;
}

/// <summary>
/// Scenes of one world by build index and name. Loading is requested during a frame and done at its
/// very end: every object not kept across scenes is removed, then the new scene's builder runs and its
/// objects wake together.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);

    public Scene Active { get; internal set; } = new(-1, "");
    internal SceneDefinition? Pending;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? Loaded;

    public void Register(SceneDefinition scene)
    {
        _byIndex[scene.BuildIndex] = scene;
        _byName[scene.Name] = scene;
    }

    public void Register(int buildIndex, string name, Action build) => Register(new SceneDefinition(buildIndex, name, build));

    public int Count => _byIndex.Count;

    public void Load(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var def))
        {
            Debug.LogError($"Scene with build index {buildIndex} is not registered.");
            return;
        }
        Pending = def;
    }

    public void Load(string name)
    {
        if (!_byName.TryGetValue(name, out var def))
        {
            Debug.LogError($"Scene '{name}' is not registered.");
            return;
        }
        Pending = def;
    }

    internal void RaiseLoaded() => Loaded?.Invoke(Active);
}

/// <summary>The current world's scenes, as game code calls them.</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => World.Require().Scenes.Load(buildIndex);
    public static void LoadScene(string name) => World.Require().Scenes.Load(name);
    public static Scene GetActiveScene() => World.Require().Scenes.Active;
}
