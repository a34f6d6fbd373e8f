using System.Globalization;

namespace Halvex.Game.Economy;

/// <summary>
/// The menu header of the economy: the satoshi balance, the four buttons that open the withdraw, lucky
/// wheel, share and leaderboard panels, and a mark that shows while the backend cannot be reached.
/// </summary>
public sealed class fetchBalance : Behaviour
{
    public const string OfflineText = "OFFLINE - server unreachable";

    public Label? MenuSatValueTxt;

    /// <summary>Shown while the backend cannot be reached.</summary>
    public GameObject? OfflineMark;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (PlayfabGameController.Instance is { IsDestroyed: false } controller && MenuSatValueTxt is not null)
            MenuSatValueTxt.Text = controller.Totalsats.ToString(CultureInfo.InvariantCulture);
        var offline = PlayfabGameController.IsOffline;
        if (OfflineMark is not null && OfflineMark.ActiveSelf != offline) OfflineMark.SetActive(offline);
    }

    public void RedeemPanel() => PlayfabGameController.Instance?.OpenWithdrawPanel();

    public void LuckyPanel() => PlayfabGameController.Instance?.OpenLuckyWheelPanel();

    public void SharePanel() => PlayfabGameController.Instance?.OpenSharePanel();

    public void LeaderboardPanel() => PlayfabGameController.Instance?.OpenLeaderboardPanel();

    public void OpenLink(string str) => Application.OpenURL(str);
}
