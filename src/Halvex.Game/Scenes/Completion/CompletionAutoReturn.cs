using System.Collections;
using Halvex.Game.Hud;

namespace Halvex.Game.Scenes.Completion;

/// <summary>
/// Attract mode: once the level-complete panel has stood for <see cref="LevelDone.SecondsBeforeMenu"/>,
/// the bot taps its back button like a player would, again every half second (real time) while the
/// buttons wait for the cloud save, until the menu opens.
/// </summary>
internal sealed class CompletionAutoReturn : Behaviour
{
    public LevelDone? Done;

    private static readonly WaitForSecondsRealtime Retry = new(0.5f);

    protected override void Start() => StartCoroutine(TapBack());

    private IEnumerator TapBack()
    {
        if (Done is null) yield break;
        yield return new WaitUntil(() => Done.GameFinitoPanel is { ActiveInHierarchy: true });
        yield return new WaitForSecondsRealtime(Done.SecondsBeforeMenu);
        while (true)
        {
            if (Done.BackToMenuButtons.Length > 0 && Done.BackToMenuButtons[0] is { Interactable: true } back) back.Click();
            yield return Retry;
        }
    }
}
