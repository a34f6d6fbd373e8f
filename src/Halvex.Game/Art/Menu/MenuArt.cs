using Halvex.Game.Art.Hud.Boosts;

namespace Halvex.Game.Art.Menu;

/// <summary>
/// Pictures of the menu: level tiles, the padlock of locked levels, chapters and cards, the cover of
/// an advert marker with no advert ready, and the chapter button face. Drawn at their own size.
/// </summary>
public static class MenuArt
{
    private static Sprite? _padlock, _noAdvert, _lockVeil, _tile, _chapter;

    /// <summary>A level button: a dark tile with a violet rim (100 × 51).</summary>
    public static Sprite LevelTile => _tile ??= MakeTile(100, 51, Paint.NeonViolet);

    /// <summary>A chapter button face (46 × 40), white so the button's colour tints it.</summary>
    public static Sprite ChapterFace => _chapter ??= HudPanelArt.ButtonFace(46, 40);

    /// <summary>A padlock: gold body, grey shackle.</summary>
    public static Sprite Padlock => _padlock ??= MakePadlock();

    /// <summary>A dark veil with a rounded edge, laid over a locked tile or card.</summary>
    public static Sprite LockVeil => _lockVeil ??= MakeVeil();

    /// <summary>Laid over an advert icon: grey wash and a red bar, "no advert ready".</summary>
    public static Sprite NoAdvert => _noAdvert ??= MakeNoAdvert();

    private static Sprite MakeTile(int w, int h, Color rim)
    {
        var t = Paint.Create(w, h, $"menu-tile-{w}x{h}");
        Paint.FillRoundedRect(t, 1, 1, w - 2, h - 2, 10, Paint.Ink);
        Paint.VerticalGradient(t, 3, 3, w - 6, h - 6, Color.FromHex("#2A1D55"), Color.FromHex("#160F2E"));
        Paint.OutlineRoundedRect(t, 3, 3, w - 6, h - 6, 8, 2, rim);
        return Paint.ToSprite(t, 100);
    }

    private static Sprite MakePadlock()
    {
        var t = Paint.Create(40, 44, "menu-padlock");
        Paint.Ring(t, 20, 16, 12, 4.5f, Color.FromHex("#C9C4D9"));
        Paint.FillRect(t, 0, 16, 40, 4, Color.Clear);
        Paint.FillRoundedRect(t, 4, 18, 32, 24, 5, Paint.Ink);
        Paint.FillRoundedRect(t, 6, 20, 28, 20, 4, Paint.NeonYellow);
        Paint.FillCircle(t, 20, 28, 3.5f, Paint.Ink);
        Paint.FillRect(t, 18.5f, 29, 3, 7, Paint.Ink);
        return Paint.ToSprite(t, 100);
    }

    private static Sprite MakeVeil()
    {
        var t = Paint.Create(64, 64, "menu-lock-veil");
        Paint.FillRoundedRect(t, 0, 0, 64, 64, 10, Paint.Ink.WithAlpha(0.78f));
        return Paint.ToSprite(t, 100);
    }

    private static Sprite MakeNoAdvert()
    {
        var t = Paint.Create(40, 30, "menu-no-advert");
        Paint.FillRoundedRect(t, 0, 0, 40, 30, 6, Color.FromHex("#3A3548").WithAlpha(0.85f));
        Paint.Line(t, 6, 25, 34, 5, 4, Paint.NeonRed);
        return Paint.ToSprite(t, 100);
    }
}
