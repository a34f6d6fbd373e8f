namespace Halvex.Game.Economy;

/// <summary>
/// A link button whose first visit pays 10 sats, once: the server pays the visit of its rewarding links. The credit happens on the first
/// focus change after the visit (the window losing focus to the browser); the mark shows on return and
/// at every later start.
/// </summary>
public sealed class OpenUrl : Behaviour
{
    public const int VisitReward = 10;

    public bool isVisiting;
    public PlayfabGameController? playfabGameController;
    public bool isRewarding;
    public string url = "";
    public GameObject? checkImage;

    private bool _asked;

    protected override void Awake()
    {
        playfabGameController = PlayfabGameController.Instance;
        checkImage?.SetActive(PlayerPrefs.GetInt(url, 0) != 0);
        Application.FocusChanged += OnFocusChanged;
    }

    protected override void OnDestroy() => Application.FocusChanged -= OnFocusChanged;

    public void VisitUrl()
    {
        if (isRewarding) isVisiting = true;
        Application.OpenURL(url);
    }

    private void OnFocusChanged(bool hasFocus)
    {
        if (!isVisiting) return;
        if (PlayerPrefs.GetInt(url, 0) != 0)
        {
            checkImage?.SetActive(true);
            Debug.Log("Share Reward: Already Granted");
            return;
        }
        // Only a logged-in player can be paid; the visit counts again once the server is back.
        var controller = playfabGameController is { IsDestroyed: false } c ? c : PlayfabGameController.Instance;
        if (controller is not { LoggedIn: true }) return;
        checkImage?.SetActive(false);
        if (_asked) return;
        _asked = true;
        // The server pays the visit once; the mark is stored when it answered.
        controller.AddVisitReward(url, paid =>
        {
            _asked = false;
            if (!paid) return;
            PlayerPrefs.SetInt(url, 1);
            Debug.Log("Share Reward: Granted");
        });
    }
}
