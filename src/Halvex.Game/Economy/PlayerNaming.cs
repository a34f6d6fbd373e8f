namespace Halvex.Game.Economy;

/// <summary>
/// Makes sure the logged-in player has a display name: reads it from the account info, shows the name
/// panel when there is none, and sends the typed name (the panel stays open with a notice when the
/// backend refuses it). It works on the panels of its <see cref="PlayfabGameController"/>.
/// </summary>
internal sealed class PlayerNaming
{
    private readonly PlayfabGameController _game;

    public PlayerNaming(PlayfabGameController game) => _game = game;

    public void GetAccountInfo()
    {
        if (BackendCalls.Backend is not { } backend) return;
        backend.GetAccountInfo(
            onSuccess: info =>
            {
                var name = info.DisplayName;
                Debug.Log("Player display name: " + name);
                if (!string.IsNullOrEmpty(name)) _game.ActivateTutorialPanel();
                else _game.UserNamePanel?.SetActive(true);
            },
            onError: error =>
            {
                _game.UserNamePanel?.SetActive(true);
                Debug.Log("Failed to get player profile: " + error.Report);
            });
    }

    public void SetPlayerDisplayName(string displayName)
    {
        if (string.IsNullOrWhiteSpace(displayName))
        {
            Notice(PlayfabGameController.NameEmptyText);
            return;
        }
        if (BackendCalls.Backend is not { } backend)
        {
            Notice(PlayfabGameController.NameTakenText);
            return;
        }
        backend.UpdateDisplayName(displayName,
            onSuccess: _ =>
            {
                Debug.Log("Display name updated successfully");
                _game.UserNamePanel?.SetActive(false);
                _game.ReferralPanel?.SetActive(true);
            },
            onError: error =>
            {
                Notice(PlayfabGameController.NameTakenText);
                Debug.Log("Failed to set display name: " + error.Report);
            });
    }

    private void Notice(string text)
    {
        if (_game.UserNoticeText is { } notice) notice.Text = text;
    }
}
