namespace Halvex.Platform.Ads;

/// <summary>
/// One house advert: its title, line of text, button caption, accent colour and a picture painted in
/// code when first shown (then kept).
/// </summary>
public sealed class HouseAdCreative(string id, string title, string tagline, string callToAction, Color accent, Func<Texture2D> paint)
{
    private Sprite? _picture;

    public string Id { get; } = id;
    public string Title { get; } = title;
    public string Tagline { get; } = tagline;
    public string CallToAction { get; } = callToAction;
    public Color Accent { get; } = accent;

    public Sprite Picture
    {
        get
        {
            if (_picture is not null) return _picture;
            var texture = paint();
            texture.Apply();
            return _picture = new Sprite(texture, 100f);
        }
    }

    /// <summary>The advert shown until the game gives its own: a plain poster of the network itself.</summary>
    public static HouseAdCreative Fallback { get; } = new("house-fallback", "HALVEX HOUSE ADS", "Your advert could be here.", "Learn more",
        Color.FromHex("#27E8FF"), () => PaintFallback(400, 300));

    // Dark-to-accent stripes with a bright ring: readable at a glance, no files needed.
    private static Texture2D PaintFallback(int width, int height)
    {
        var tex = new Texture2D(width, height, "HouseAdFallback");
        var top = Color.FromHex("#120C24");
        var bottom = Color.FromHex("#27E8FF");
        float cx = width / 2f, cy = height / 2f, ring = height * 0.3f;
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)(height - 1);
            for (var x = 0; x < width; x++)
            {
                var stripe = ((x + y) / 24 % 2 == 0) ? 0.9f : 1f;
                var c = new Color(Mathf.Lerp(top.R, bottom.R, t * 0.5f) * stripe, Mathf.Lerp(top.G, bottom.G, t * 0.5f) * stripe, Mathf.Lerp(top.B, bottom.B, t * 0.5f) * stripe);
                var d = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - ring);
                if (d < 10) c = Color.FromHex("#FFE53D");
                else if (d < 14) c = Color.FromHex("#0B0716");
                tex.SetPixel(x, y, c);
            }
        }
        return tex;
    }
}
