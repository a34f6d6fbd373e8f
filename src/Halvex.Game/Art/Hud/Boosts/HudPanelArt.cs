namespace Halvex.Game.Art.Hud.Boosts;

/// <summary>
/// Pictures of the HUD's hearts and screens: the lost-heart overlay laid over a heart icon, the big
/// broken heart of the death screen, and the small glyphs of the pause, resume, revive-advert and
/// menu buttons.
/// </summary>
public static class HudPanelArt
{
    private static Sprite? _lostHeart, _brokenHeart, _pause, _play, _advert, _home, _veil;
    private static readonly Dictionary<(int W, int H, Color Rim), Sprite> Cards = new();
    private static readonly Dictionary<(int W, int H), Sprite> Faces = new();

    /// <summary>A dark card with a neon rim, drawn at its exact size so the rim stays crisp (no stretching).</summary>
    public static Sprite Card(int width, int height, Color rim)
    {
        if (Cards.TryGetValue((width, height, rim), out var made)) return made;
        var t = Paint.Create(width, height, $"hud-card-{width}x{height}");
        Paint.FillRoundedRect(t, 1, 1, width - 2, height - 2, 22, Paint.Ink);
        Paint.VerticalGradient(t, 5, 5, width - 10, height - 10, Color.FromHex("#1F1640"), Paint.Night);
        Paint.OutlineRoundedRect(t, 5, 5, width - 10, height - 10, 18, 3, rim);
        Paint.OutlineRoundedRect(t, 10, 10, width - 20, height - 20, 14, 1.5f, rim.WithAlpha(0.3f));
        return Cards[(width, height, rim)] = Paint.ToSprite(t, 100);
    }

    /// <summary>A white button face with a dark outline and a light top edge; the button's colour tints it.</summary>
    public static Sprite ButtonFace(int width, int height)
    {
        if (Faces.TryGetValue((width, height), out var made)) return made;
        var t = Paint.Create(width, height, $"hud-button-{width}x{height}");
        var r = Math.Min(18f, height / 2f - 2);
        Paint.FillRoundedRect(t, 1, 1, width - 2, height - 2, r, Paint.Ink);
        Paint.FillRoundedRect(t, 4, 4, width - 8, height - 10, r - 2, Color.FromHex("#B8B8C8"));
        Paint.FillRoundedRect(t, 4, 4, width - 8, height - 14, r - 2, Color.White);
        Paint.FillRoundedRect(t, 14, 8, width - 28, 5, 2.5f, Color.White.WithAlpha(0.9f));
        return Faces[(width, height)] = Paint.ToSprite(t, 100);
    }

    /// <summary>Laid exactly over a heart icon (same 48 × 44 box): a dark, cracked heart.</summary>
    public static Sprite LostHeart => _lostHeart ??= MakeLostHeart();

    /// <summary>The death screen's emblem: a heart split in two.</summary>
    public static Sprite BrokenHeart => _brokenHeart ??= MakeBrokenHeart();

    public static Sprite PauseGlyph => _pause ??= MakePause();
    public static Sprite PlayGlyph => _play ??= MakePlay();
    /// <summary>A small screen with a play mark: "this button shows an advert".</summary>
    public static Sprite AdvertGlyph => _advert ??= MakeAdvert();
    public static Sprite HomeGlyph => _home ??= MakeHome();

    /// <summary>A soft dark veil laid over the playfield behind a screen.</summary>
    public static Sprite Veil => _veil ??= MakeVeil();

    private static void HeartShape(Texture2D t, float ox, float oy, float s, Color c, float grow = 0f)
    {
        Span<Vector2> body = stackalloc Vector2[] { new(ox + 24 * s, oy + (37 + grow) * s), new(ox + (6 - grow) * s, oy + 19 * s), new(ox + (42 + grow) * s, oy + 19 * s) };
        Paint.FillCircle(t, ox + 14 * s, oy + 14 * s, (9 + grow) * s, c);
        Paint.FillCircle(t, ox + 34 * s, oy + 14 * s, (9 + grow) * s, c);
        Paint.FillPolygon(t, body, c);
    }

    private static Sprite MakeLostHeart()
    {
        var t = Paint.Create(48, 44, "hud-heart-lost");
        HeartShape(t, 0, 0, 1, Paint.Ink, grow: 3f);
        HeartShape(t, 0, 0, 1, Color.FromHex("#3A2F55"));
        Paint.Line(t, 25, 8, 20, 18, 3, Paint.Ink);
        Paint.Line(t, 20, 18, 28, 24, 3, Paint.Ink);
        Paint.Line(t, 28, 24, 23, 34, 3, Paint.Ink);
        return Paint.ToSprite(t, 48);
    }

    private static Sprite MakeBrokenHeart()
    {
        const int size = 160;
        var t = Paint.Create(size, size, "hud-heart-broken");
        Paint.Glow(t, 80, 80, 78, Paint.NeonRed, 0.45f);
        var s = 2.8f;
        var ox = 80 - 24 * s;
        var oy = 80 - 21 * s;
        HeartShape(t, ox, oy, s, Paint.Ink, grow: 3f);
        HeartShape(t, ox, oy, s, Paint.NeonRed);
        // The split: a dark zigzag down the middle, with the right half a shade darker.
        Span<Vector2> right = stackalloc Vector2[] { new(82, 40), new(74, 66), new(88, 86), new(78, 116), new(140, 60), new(130, 36), new(100, 30) };
        Paint.FillPolygon(t, right, Paint.Ink.WithAlpha(0.35f));
        Paint.Line(t, 82, 36, 74, 66, 7, Paint.Ink);
        Paint.Line(t, 74, 66, 88, 86, 7, Paint.Ink);
        Paint.Line(t, 88, 86, 78, 118, 7, Paint.Ink);
        Paint.FillCircle(t, 48, 50, 8, Color.White.WithAlpha(0.55f));
        return Paint.ToSprite(t, size);
    }

    private static Sprite MakePause()
    {
        var t = Paint.Create(64, 64, "hud-pause");
        Paint.FillRoundedRect(t, 14, 10, 14, 44, 4, Paint.Ink);
        Paint.FillRoundedRect(t, 36, 10, 14, 44, 4, Paint.Ink);
        Paint.FillRoundedRect(t, 17, 13, 8, 38, 3, Color.White);
        Paint.FillRoundedRect(t, 39, 13, 8, 38, 3, Color.White);
        return Paint.ToSprite(t, 64);
    }

    private static Sprite MakePlay()
    {
        var t = Paint.Create(64, 64, "hud-play");
        Span<Vector2> outer = stackalloc Vector2[] { new(16, 8), new(56, 32), new(16, 56) };
        Paint.FillPolygon(t, outer, Paint.Ink);
        Span<Vector2> inner = stackalloc Vector2[] { new(21, 16), new(47, 32), new(21, 48) };
        Paint.FillPolygon(t, inner, Color.White);
        return Paint.ToSprite(t, 64);
    }

    private static Sprite MakeAdvert()
    {
        var t = Paint.Create(64, 64, "hud-advert");
        Paint.FillRoundedRect(t, 4, 10, 56, 40, 8, Paint.Ink);
        Paint.FillRoundedRect(t, 8, 14, 48, 32, 5, Paint.NeonYellow);
        Span<Vector2> play = stackalloc Vector2[] { new(26, 20), new(42, 30), new(26, 40) };
        Paint.FillPolygon(t, play, Paint.Ink);
        Paint.FillRoundedRect(t, 22, 50, 20, 6, 3, Paint.Ink);
        return Paint.ToSprite(t, 64);
    }

    private static Sprite MakeHome()
    {
        var t = Paint.Create(64, 64, "hud-home");
        Span<Vector2> roof = stackalloc Vector2[] { new(32, 6), new(60, 32), new(4, 32) };
        Paint.FillPolygon(t, roof, Paint.Ink);
        Paint.FillRect(t, 12, 28, 40, 30, Paint.Ink);
        Span<Vector2> roofIn = stackalloc Vector2[] { new(32, 12), new(52, 31), new(12, 31) };
        Paint.FillPolygon(t, roofIn, Color.White);
        Paint.FillRect(t, 16, 30, 32, 24, Color.White);
        Paint.FillRoundedRect(t, 27, 38, 10, 16, 2, Paint.Ink);
        return Paint.ToSprite(t, 64);
    }

    private static Sprite MakeVeil()
    {
        var t = Paint.Create(8, 64, "hud-veil");
        Paint.VerticalGradient(t, 0, 0, 8, 64, Paint.Ink.WithAlpha(0.88f), Color.FromHex("#1A0B2A").WithAlpha(0.8f));
        return Paint.ToSprite(t, 8);
    }
}
