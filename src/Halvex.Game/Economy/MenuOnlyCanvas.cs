using Halvex.Game.Scenes;

namespace Halvex.Game.Economy;

/// <summary>Hides the economy's kept canvas while a level is played.</summary>
internal sealed class MenuOnlyCanvas : Behaviour
{
    public GameObject? Target;

    protected override void Update()
    {
        var shown = SceneManager.GetActiveScene().BuildIndex != GameScenes.GameSceneIndex;
        if (Target is not null && Target.ActiveSelf != shown) Target.SetActive(shown);
    }
}
