using Halvex.Game.Art.Scenery;
using Halvex.Game.Level;

namespace Halvex.Game.Scenes;

/// <summary>The game scene's background: the spawner, its four pieces, and the pieces already in view at the start.</summary>
internal static class BackgroundBuild
{
    public const int SortingLayer = -10;

    public static void Build()
    {
        var root = new GameObject("Background");
        var container = new GameObject("BackgroundContainer");
        container.Transform.SetParent(root.Transform, keepWorld: false);
        var pieces = SceneryArt.Pieces;
        var templates = new Prefab[pieces.Count];
        var halves = new float[pieces.Count];
        for (var i = 0; i < pieces.Count; i++)
        {
            templates[i] = Piece(i, pieces[i]);
            halves[i] = SceneryArt.Heights[i] / 2f;
        }
        root.AddComponent<LevelBackground>(b =>
        {
            b.BackgroundTemplates = templates;
            b.TemplateNeededPos = halves;
            b.Contaienr = container.Transform;
        });

        // Before the first spawned piece arrives the view shows pieces stacked down from TopPos.
        var top = LevelBackground.DefaultTopPos;
        foreach (var i in new[] { 0, 2, 1 })
        {
            var half = halves[i];
            templates[i].Spawn(new Vector3(0, top - half, 0), 0, container.Transform);
            top -= 2 * half;
        }
    }

    private static Prefab Piece(int index, Sprite sprite) => new("Background" + index, () =>
    {
        var go = new GameObject("Background" + index);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingLayer = SortingLayer;
        });
        go.AddComponent<BackgroundMovement>();
        return go;
    });
}
