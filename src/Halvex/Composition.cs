using Halvex.Demo;

namespace Halvex;

/// <summary>
/// The composition root: which scenes the game has, by build index and name, and which one opens.
/// The game's own scenes replace the demo here.
/// </summary>
public static class Composition
{
    public const int FirstScene = 0;

    public static void RegisterScenes(SceneRegistry scenes)
    {
        scenes.Register(0, DemoScene.Name, DemoScene.Build);
    }

    public static void Start(World world)
    {
        RegisterScenes(world.Scenes);
        world.LoadSceneImmediately(FirstScene);
    }
}
