namespace Halvex.Platform.Ads;

/// <summary>
/// A full-screen house advert over the game: sponsor badge, title, picture, line of text, a call to
/// action, a countdown with its bar, and the close button that appears when the countdown ends. A
/// rewarded advert also offers "Skip" from the start, which closes it without the reward. The advert
/// counts in real time, so it runs while the game clock is stopped, and it takes every tap on the screen.
/// </summary>
public sealed class HouseAdView : Behaviour
{
    private AdNetwork _network = null!;
    private AdUnit _unit = null!;
    private Label _countdownLabel = null!;
    private Image _progressFill = null!;
    private Button _closeButton = null!;
    private Button? _skipButton;
    private bool _closed;

    public AdCountdown Countdown { get; private set; } = null!;
    public HouseAdCreative Creative { get; private set; } = null!;
    public AdFormat Format => _unit.Format;
    public string AdUnitIdentifier => _unit.Id;

    /// <summary>The close button is showing (the countdown ended).</summary>
    public bool CanClose => Countdown.IsDone;

    /// <summary>The buttons on the advert (tests and tools tap them like a player).</summary>
    public Button CloseButton => _closeButton;
    public Button? SkipButton => _skipButton;
    public Button CallToActionButton { get; private set; } = null!;

    internal static HouseAdView Open(AdNetwork network, AdUnit unit, HouseAdCreative creative, AdCountdown countdown)
    {
        var root = AdWidgets.Root("HouseAd " + unit.Format, AdNetwork.FullscreenSortingOrder);
        var view = root.AddComponent<HouseAdView>(v =>
        {
            v._network = network;
            v._unit = unit;
            v.Countdown = countdown;
            v.Creative = creative;
        });
        view.Build(root.Transform);
        view.Refresh();
        return view;
    }

    private void Build(Transform root)
    {
        var top = new Vector2(0.5f, 0f);
        var topLeft = Vector2.Zero;
        var topRight = new Vector2(1f, 0f);
        var centre = new Vector2(0.5f, 0.5f);
        var accent = Creative.Accent;

        var backdrop = AdWidgets.Image("Backdrop", root, topLeft, topLeft, Vector2.Zero, new(540, 960), AdWidgets.Backdrop, blocksPointer: true);
        backdrop.Rect.Stretch = true;
        AdWidgets.Image("AccentBar", root, top, top, Vector2.Zero, new(540, 8), accent);
        var badge = AdWidgets.Image("Badge", root, topLeft, topLeft, new(20, 24), new(56, 36), AdWidgets.Badge);
        AdWidgets.Label("BadgeText", badge.Transform, centre, centre, Vector2.Zero, new(56, 36), "AD", 24, AdWidgets.Ink);
        AdWidgets.Label("Sponsor", root, topLeft, topLeft, new(88, 24), new(240, 36), AdInfo.HouseNetworkName, 18, AdWidgets.Muted, TextAlign.MiddleLeft);

        _closeButton = AdWidgets.Button("Close", root, topRight, topRight, new(-20, 18), new(150, 52), accent, "Close", 26, AdWidgets.Ink, Close);
        if (Countdown.Rewarded)
            _skipButton = AdWidgets.Button("Skip", root, topRight, topRight, new(-20, 18), new(150, 52), new(0.25f, 0.25f, 0.3f, 0.9f), "Skip", 22, AdWidgets.Muted, Skip);
        _countdownLabel = AdWidgets.Label("Countdown", root, topRight, topRight, new(-20, 80), new(300, 36), "", 22, Color.White, TextAlign.MiddleRight);

        AdWidgets.Label("Title", root, new(0.5f, 0.17f), centre, Vector2.Zero, new(500, 80), Creative.Title, 42, accent);
        var picture = AdWidgets.Box("Picture", root, new(0.5f, 0.42f), centre, Vector2.Zero, new(480, 360));
        var pictureButton = picture.AddComponent<Button>(b =>
        {
            b.Sprite = Creative.Picture;
            b.PreserveAspect = true;
            b.PressedColor = Color.White;
        });
        pictureButton.AddListener(Clicked);
        AdWidgets.Label("Tagline", root, new(0.5f, 0.665f), centre, Vector2.Zero, new(480, 100), Creative.Tagline, 26, Color.White);
        CallToActionButton = AdWidgets.Button("CallToAction", root, new(0.5f, 0.8f), centre, Vector2.Zero, new(320, 80), accent, Creative.CallToAction, 32, AdWidgets.Ink, Clicked);

        var bottom = new Vector2(0.5f, 1f);
        AdWidgets.Image("ProgressBack", root, bottom, bottom, new(0, -34), new(480, 12), new(1, 1, 1, 0.15f));
        _progressFill = AdWidgets.Image("ProgressFill", root, bottom, bottom, new(0, -34), new(480, 12), accent);
    }

    protected override void Update()
    {
        if (_closed) return;
        Countdown.Advance(Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        _countdownLabel.Text = Countdown.Text;
        _progressFill.FillAmount = Countdown.Duration <= 0 ? 1f : (float)(Countdown.Elapsed / Countdown.Duration);
        _closeButton.GameObject.SetActive(Countdown.IsDone);
        _skipButton?.GameObject.SetActive(!Countdown.IsDone);
    }

    /// <summary>What the close button does: closes the advert once its countdown has ended.</summary>
    public void Close()
    {
        if (!Countdown.IsDone) return;
        Finish(watchedToTheEnd: true);
    }

    /// <summary>What the skip button of a rewarded advert does: closes it, paying only if it was already watched.</summary>
    public void Skip()
    {
        if (!Countdown.Rewarded) return;
        Finish(Countdown.IsDone);
    }

    private void Clicked()
    {
        if (!_closed) _network.OnClicked(_unit);
    }

    private void Finish(bool watchedToTheEnd)
    {
        if (_closed) return;
        _closed = true;
        _network.OnFullscreenClosed(this, _unit, watchedToTheEnd);
        Destroy(GameObject);
    }
}
