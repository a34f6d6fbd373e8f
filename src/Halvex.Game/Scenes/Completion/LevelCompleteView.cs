using System.Globalization;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Runs;

namespace Halvex.Game.Scenes.Completion;

/// <summary>
/// The numbers on the level-complete panel: the level, this run's loot and the level's best, written
/// when the panel opens, and a "Saving..." line while the back buttons wait for the cloud save. A
/// press that had to wait for the save goes on by itself once the buttons take presses again: the
/// player asked for the menu once, and gets it.
/// </summary>
internal sealed class LevelCompleteView : Behaviour
{
    public Label? LevelText;
    public Label? LootText;
    public Label? BestText;
    public Label? SavingText;
    /// <summary>Shown while this run's score waits for the server's proof.</summary>
    public Label? ProofText;
    public Button? BackButton;

    protected override void OnEnable()
    {
        var level = MenuManager.currentLevelIndex;
        if (LevelText is not null) LevelText.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        if (LootText is not null) LootText.Text = IngameManager.CoinsCollected.ToString(CultureInfo.InvariantCulture);
        if (BestText is not null)
        {
            var best = Save.Instance is { IsDestroyed: false } save ? save.GetLevelLoot(level) : 0;
            BestText.Text = "Best loot: " + best.ToString(CultureInfo.InvariantCulture);
        }
        ShowSaving();
        ShowProof();
    }

    private bool _pressed;
    private Button? _watched;

    protected override void Update()
    {
        if (_watched != BackButton)
        {
            _watched?.RemoveListener(Pressed);
            BackButton?.AddListener(Pressed);
            _watched = BackButton;
        }
        ShowSaving();
        ShowProof();
        if (!_pressed || BackButton is not { Interactable: true } back) return;
        _pressed = false;
        back.Click();
    }

    // Only a press that locked the buttons (the save was not in step) is carried on.
    private void Pressed() => _pressed = BackButton is { Interactable: false };

    protected override void OnDestroy() => _watched?.RemoveListener(Pressed);

    private void ShowProof()
    {
        var waiting = RunUploads.Current is { LatestAwaitsProof: true };
        if (ProofText is not null && ProofText.GameObject.ActiveSelf != waiting) ProofText.GameObject.SetActive(waiting);
    }

    private void ShowSaving()
    {
        var waiting = BackButton is { Interactable: false };
        if (SavingText is not null && SavingText.GameObject.ActiveSelf != waiting) SavingText.GameObject.SetActive(waiting);
    }
}
