namespace Halvex.Game.Art.Combat;

/// <summary>
/// The twelve enemy looks. The shape tells the kind (standing: a hexagonal bug, sliding: a wide
/// diamond with side fins, chasing: a spiked star with one big eye); the colour and emblem tell the
/// feature (regenerating: lime with a plus, regenerating and shielded: lime body in a cyan ring,
/// shielded: cyan with a ring, plain: the kind's own colour).
/// </summary>
internal static class EnemyArt
{
    public const float PixelsPerUnit = 60f;
    /// <summary>Side of an enemy picture in world units.</summary>
    public const float Size = 1.6f;

    private static Sprite[]? _looks;
    private static Sprite? _bubble;

    /// <summary>The looks in the order of <see cref="gegner.GetSpriteIndex"/>.</summary>
    public static Sprite[] Looks => _looks ??= PaintAll();

    /// <summary>The faint bubble drawn under a shield piece.</summary>
    public static Sprite ShieldBubble => _bubble ??= PaintBubble();

    private static readonly Color[] PlainColour = [Paint.NeonMagenta, Paint.NeonOrange, Paint.NeonRed];

    private static Sprite[] PaintAll()
    {
        var looks = new Sprite[12];
        for (var kind = 0; kind < 3; kind++)
            for (var feature = 0; feature < 4; feature++)
                looks[kind * 4 + feature] = PaintLook(kind, feature);
        return looks;
    }

    private static Sprite PaintLook(int kind, int feature)
    {
        var px = (int)(Size * PixelsPerUnit);
        var t = Paint.Create(px, px, "enemy" + (kind * 4 + feature));
        float c = px / 2f;
        var regen = feature <= 1;
        var shield = feature is 1 or 2;
        var body = regen ? Paint.NeonLime : shield ? Paint.NeonCyan : PlainColour[kind];
        var dark = CombatPalette.Darker(body, 0.45f);

        Paint.Glow(t, c, c, c, body, 0.35f);
        var outline = Shape(kind, c, px * 0.42f);
        var inner = Shape(kind, c, px * 0.42f - 5f);
        Paint.FillPolygon(t, outline, Paint.Ink);
        Paint.FillPolygon(t, inner, dark);
        Paint.FillPolygon(t, Shape(kind, c, px * 0.42f - 11f), body);

        // Face: standing bugs have two eyes, sliders a visor, chasers one big eye.
        switch (kind)
        {
            case 0:
                Eye(t, c - 10, c - 4, 7);
                Eye(t, c + 10, c - 4, 7);
                break;
            case 1:
                Paint.FillRoundedRect(t, c - 20, c - 9, 40, 12, 6, Paint.Ink);
                Paint.FillRoundedRect(t, c - 16, c - 6, 32, 6, 3, CombatPalette.White);
                Paint.FillCircle(t, c + 6, c - 3, 3, Paint.Ink);
                break;
            default:
                Eye(t, c, c - 6, 10);
                break;
        }

        if (regen)
        {
            // The plus of regeneration.
            Paint.FillRoundedRect(t, c - 9, c + 9, 18, 6, 2, Paint.Ink);
            Paint.FillRoundedRect(t, c - 3, c + 3, 6, 18, 2, Paint.Ink);
            Paint.FillRoundedRect(t, c - 7, c + 10, 14, 4, 1, CombatPalette.White);
            Paint.FillRoundedRect(t, c - 2, c + 5, 4, 14, 1, CombatPalette.White);
        }
        else if (!shield)
        {
            Paint.Line(t, c - 8, c + 14, c + 8, c + 14, 3, Paint.Ink);
        }
        if (shield)
        {
            Paint.Ring(t, c, c, c - 1, 5, Paint.Ink);
            Paint.Ring(t, c, c, c - 2, 3, regen ? Paint.NeonCyan : CombatPalette.White);
        }
        return Paint.ToSprite(t, PixelsPerUnit);
    }

    private static Vector2[] Shape(int kind, float c, float r) => kind switch
    {
        0 => Paint.RegularPolygon(c, c, r, 6, 30f),
        1 => [new(c - r * 1.08f, c), new(c - r * 0.45f, c - r * 0.72f), new(c + r * 0.45f, c - r * 0.72f), new(c + r * 1.08f, c), new(c + r * 0.45f, c + r * 0.72f), new(c - r * 0.45f, c + r * 0.72f)],
        _ => Paint.Star(c, c, r * 1.05f, r * 0.7f, 8, 22.5f),
    };

    private static void Eye(Texture2D t, float x, float y, float r)
    {
        Paint.FillCircle(t, x, y, r + 2, Paint.Ink);
        Paint.FillCircle(t, x, y, r, CombatPalette.White);
        Paint.FillCircle(t, x + r * 0.25f, y + r * 0.15f, r * 0.5f, Paint.Ink);
    }

    private static Sprite PaintBubble()
    {
        var px = 56;
        var t = Paint.Create(px, px, "shieldbubble");
        Paint.Glow(t, px / 2f, px / 2f, px / 2f, Paint.NeonCyan, 0.45f);
        Paint.Ring(t, px / 2f, px / 2f, px / 2f - 3, 3, Paint.NeonCyan.WithAlpha(0.9f));
        return Paint.ToSprite(t, 60f);
    }
}
