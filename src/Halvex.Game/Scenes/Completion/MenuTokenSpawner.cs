using Halvex.Game.Art.Hud.Completion;
using Halvex.Game.Hud;

namespace Halvex.Game.Scenes.Completion;

/// <summary>
/// Drops a falling token behind the menu every so often. The tokens live in a field scaled so that its
/// units match a ten-unit-tall view (y −5..5), the scale the tokens' own sizes and speeds are made for.
/// </summary>
internal sealed class MenuTokenSpawner : Behaviour
{
    public float SecondsBetweenTokens = 0.45f;
    public float HalfWidth = 2.8f;
    public float StartY = 6f;

    /// <summary>Opacity of the tokens behind the menu.</summary>
    public const float TokenAlpha = 0.3f;

    private float _wait;

    /// <summary>The token field under the menu's camera (16 units half height, so 3.2 world units per field unit).</summary>
    public static MenuTokenSpawner Build()
    {
        var field = new GameObject("TokenField");
        field.Transform.LocalScale = new Vector3(SceneCommon.OrthographicSize / 5f, SceneCommon.OrthographicSize / 5f, 1);
        return field.AddComponent<MenuTokenSpawner>();
    }

    public static readonly Prefab Token = new("MenuToken", () =>
    {
        var go = new GameObject("MenuToken");
        // Faint, so no title or label over them is lost when a token of its colour drifts behind it.
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.SortingLayer = -5;
            r.Color = new Color(1f, 1f, 1f, TokenAlpha);
        });
        go.AddComponent<ManuParticle>(p => p.AllTokenSprites = MenuTokenArt.Tokens);
        return go;
    });

    protected override void Update()
    {
        _wait -= Time.DeltaTime;
        if (_wait > 0) return;
        // Reduced motion: a third as many tokens drift by.
        _wait = SecondsBetweenTokens * (Accessibility.ReducedMotion ? 3 : 1);
        var x = Rand.Range(-HalfWidth, HalfWidth);
        var token = Token.Spawn(Transform);
        token.Transform.LocalPosition = new Vector3(x, StartY, 0);
    }
}
