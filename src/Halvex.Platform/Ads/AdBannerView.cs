/*
 * Draws one banner-type advert and reports taps on it to the network. Create attaches the view,
 * builds its widgets and leaves it hidden; AdNetwork later switches the object on or off and calls
 * ShowCreative whenever a load finishes. The view keeps only its widgets, while visibility, load
 * state and advert info live in the shared AdUnit.
 */
namespace Halvex.Platform.Ads;

/// <summary>
/// A banner or medium rectangle: a box at its screen position with a background colour, the advert's
/// picture and title. Hidden until shown; a tap on it is a click.
/// </summary>
public sealed class AdBannerView : Behaviour
{
    /// <summary>
    /// Create fills the network and unit, and Build the three widgets, before the view is handed
    /// out.
    /// </summary>
    private AdNetwork _network = null!;
    private AdUnit _unit = null!;
    private Button _box = null!;
    private Image _picture = null!;
    private Label _title = null!;

    public AdFormat Format => _unit.Format;

    internal static AdBannerView Create(AdNetwork network, AdUnit unit, AdViewPosition position)
    {
        var root = AdWidgets.Root(unit.Format + " " + unit.Id, AdNetwork.BannerSortingOrder);
        var view = root.AddComponent<AdBannerView>(v =>
        {
            v._network = network;
            v._unit = unit;
        });
        // Needs the unit set by the initialiser above, since Build takes the format from it.
        view.Build(root.Transform, position);
        // Matches the Visible = false that AdNetwork.CreateView records for a new view.
        root.SetActive(false);
        return view;
    }

    private void Build(Transform root, AdViewPosition position)
    {
        var mrec = _unit.Format == AdFormat.MRec;
        var size = mrec ? new Vector2(360, 300) : new Vector2(480, 75);
        // Vertical 0 is the top edge and 1 the bottom; a position not listed goes to the bottom
        // centre.
        var anchor = position switch
        {
            AdViewPosition.TopCenter => new Vector2(0.5f, 0f),
            AdViewPosition.Centered => new Vector2(0.5f, 0.5f),
            _ => new Vector2(0.5f, 1f),
        };
        var go = AdWidgets.Box("Box", root, anchor, anchor, Vector2.Zero, size);
        _box = go.AddComponent<Button>(b =>
        {
            b.Color = new Color(0.08f, 0.06f, 0.14f);
            b.PressedColor = Color.White;
        });
        // OnClicked ignores a unit without advert info, so a tap before the first load reports
        // nothing.
        _box.AddListener(() => _network.OnClicked(_unit));
        var left = Vector2.Zero;
        if (mrec)
        {
            // The picture takes 8 to 238 of the 300 height from the top and the title the 52 above
            // the 6 margin, from 242 to 294. The fallback picture stays until ShowCreative
            // replaces it.
            _picture = AdWidgets.Image("Picture", go.Transform, new(0.5f, 0f), new(0.5f, 0f), new(0, 8), new(340, 230), Color.White, HouseAdCreative.Fallback.Picture);
            _title = AdWidgets.Label("Title", go.Transform, new(0.5f, 1f), new(0.5f, 1f), new(0, -6), new(340, 52), "", 26, Color.White);
        }
        else
        {
            _picture = AdWidgets.Image("Picture", go.Transform, left, left, new(6, 5), new(86, 65), Color.White, HouseAdCreative.Fallback.Picture);
            // The picture ends at 6 + 86 = 92, so the title at 104 leaves a gap of 12 and ends at
            // 470 of 480.
            _title = AdWidgets.Label("Title", go.Transform, new(0f, 0.5f), new(0f, 0.5f), new(104, 0), new(366, 65), "", 24, Color.White, TextAlign.MiddleLeft);
        }
    }

    internal void SetBackground(Color color) => _box.Color = color;

    internal void ShowCreative(HouseAdCreative creative)
    {
        // Also runs while the view is hidden, so a later show already has the loaded advert.
        _picture.Sprite = creative.Picture;
        _title.Text = creative.Title;
        _title.Color = creative.Accent;
    }
}
