namespace Halvex.Game.Economy;

/// <summary>
/// The line a player sees in the tournament panel while none of its views is open (before a tab was
/// chosen, or while the server cannot answer): what to do, or why nothing comes.
/// </summary>
internal sealed class TournamentHint : Behaviour
{
    public const string ChooseText = "Choose a tournament above.";
    public const string OfflineText = "The tournaments need the server - it cannot be reached.";

    public Label? Hint;
    public GameObject[] Views = [];

    protected override void Update()
    {
        if (Hint is null) return;
        var anyView = false;
        foreach (var view in Views) anyView |= view.ActiveSelf;
        if (Hint.GameObject.ActiveSelf == anyView) Hint.GameObject.SetActive(!anyView);
        Hint.Text = PlayfabGameController.IsOffline ? OfflineText : ChooseText;
    }
}
