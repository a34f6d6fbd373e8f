namespace Halvex.Platform.Ads;

/// <summary>Where one unit stands: nothing loaded → loading → loaded → on screen → nothing loaded again.</summary>
internal enum AdUnitState
{
    Idle,
    Loading,
    Loaded,
    Showing,
}

/// <summary>The network's record of one advert unit of one format.</summary>
internal sealed class AdUnit(AdFormat format, string id)
{
    public AdFormat Format { get; } = format;
    public string Id { get; } = id;
    public AdUnitState State { get; set; }
    /// <summary>The advert loaded into the unit (null until a load filled).</summary>
    public AdInfo? Info { get; set; }
    public HouseAdCreative? Creative { get; set; }

    // Banners and medium rectangles only.
    public AdBannerView? View { get; set; }
    public bool Visible { get; set; }
    public bool ImpressionPaid { get; set; }
    public double LoadedAt { get; set; }
}
