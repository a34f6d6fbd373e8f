/*
 * Paints four 480 by 360 posters and lists each one with its texts, a colour and its painter. A
 * painter starts with Backdrop, which creates the texture and its background, then draws the
 * subject from back to front and ends with Frame. Most dark outlines come from a larger Ink shape
 * with a smaller coloured one painted over it, so the order of calls matters. Positions are
 * pixels, with y growing downward. No painted picture is kept here, so calling a painter again
 * paints again.
 */
using Halvex.Platform.Ads;

namespace Halvex.Game.Art.Ads;

/// <summary>
/// The house adverts the advert network shows: the game promoting itself, painted in the game's
/// neon-on-dark style with dark outlines. Pictures are painted when an advert first shows.
/// </summary>
public static class HouseAdArt
{
    public const int Width = 480;
    public const int Height = 360;

    /// <summary>
    /// The last argument is the painter method itself, not its result, so building this list paints
    /// nothing. The colour before it is the one that painter also gives to Backdrop and Frame;
    /// change them together to keep an advert in one colour.
    /// </summary>
    public static IReadOnlyList<HouseAdCreative> Creatives { get; } =
    [
        new("halvex-overclock", "OVERCLOCK YOUR CARD", "Level up your graphics card and melt every wall in your way.", "Play now", Paint.NeonLime, PaintGraphicsCard),
        new("halvex-lucky-wheel", "SPIN THE LUCKY WHEEL", "Eight prizes, one spin a day. Coins and satoshis are waiting.", "Spin now", Paint.NeonYellow, PaintLuckyWheel),
        new("halvex-tournament", "JOIN THE TOURNAMENT", "Daily, weekly and monthly. Pay in Drava, climb the board.", "Enter", Paint.NeonMagenta, PaintTrophy),
        new("halvex-chapter", "1000 LEVELS AWAIT", "New chapters of walls, shields and loot chests every 50 levels.", "Keep going", Paint.NeonCyan, PaintLevelColumn),
    ];

    private static Texture2D Backdrop(string name, Color glow)
    {
        var tex = Paint.Create(Width, Height, name);
        Paint.VerticalGradient(tex, 0, 0, Width, Height, Paint.Night, Paint.Ink);
        // A faint grid gives the poster depth without competing with the subject.
        var grid = glow with { A = 0.10f };
        // Both loops include the far edge: x runs from 0 to 480 (13 lines) and y from 0 to 360 (10
        // lines). The last line lands on the edge because both sizes are multiples of 40.
        for (var x = 0; x <= Width; x += 40) Paint.Line(tex, x, 0, x, Height, 1.5f, grid);
        for (var y = 0; y <= Height; y += 40) Paint.Line(tex, 0, y, Width, y, 1.5f, grid);
        Paint.Glow(tex, Width / 2f, Height / 2f, Height * 0.55f, glow, 0.35f);
        return tex;
    }

    /// <summary>
    /// Painters call this last, so that nothing of the subject covers the border. The Ink band goes
    /// first to keep the thin accent line visible on it.
    /// </summary>
    private static void Frame(Texture2D tex, Color accent)
    {
        Paint.OutlineRoundedRect(tex, 4, 4, Width - 8, Height - 8, 22, 8, Paint.Ink);
        Paint.OutlineRoundedRect(tex, 8, 8, Width - 16, Height - 16, 18, 3, accent);
    }

    internal static Texture2D PaintGraphicsCard()
    {
        var tex = Backdrop("HouseAdCard", Paint.NeonLime);
        // The board covers x 70 to 410 and y 110 to 260. Fans and contacts are placed from these
        // values, but the star and arrows have fixed positions and do not move along.
        const float x = 70, y = 110, w = 340, h = 150;
        Paint.FillRoundedRect(tex, x - 6, y - 6, w + 12, h + 12, 16, Paint.Ink);
        Paint.FillRoundedRect(tex, x, y, w, h, 12, Color.FromHex("#1F7A3A"));
        // The fan centres are at x 165 and 315. All blades start at the centre, so the hub is
        // painted after them to hide where they meet.
        foreach (var cx in new[] { x + 95f, x + 245f })
        {
            Paint.FillCircle(tex, cx, y + h / 2, 58, Paint.Ink);
            Paint.FillCircle(tex, cx, y + h / 2, 52, Color.FromHex("#2A2F3A"));
            for (var blade = 0; blade < 7; blade++)
            {
                // Seven blades stand 360 / 7, about 51.4 degrees, apart; their length of 46 ends
                // inside the disc of radius 52.
                var a = blade * MathF.Tau / 7;
                Paint.Line(tex, cx, y + h / 2, cx + MathF.Cos(a) * 46, y + h / 2 + MathF.Sin(a) * 46, 10, Paint.NeonLime with { A = 0.85f });
            }
            Paint.FillCircle(tex, cx, y + h / 2, 12, Paint.Ink);
        }
        // Contacts 12 wide at steps of 20 leave gaps of 8 and run from x 100 to 372. Their top, y
        // 266, is where the board's Ink border ends.
        for (var i = 0; i < 14; i++) Paint.FillRect(tex, x + 30 + i * 20, y + h + 6, 12, 18, Color.FromHex("#E8B93A"));
        Paint.FillPolygon(tex, Paint.Star(410, 80, 38, 16, 5, -90), Paint.NeonYellow);
        Paint.OutlinePolygon(tex, Paint.Star(410, 80, 38, 16, 5, -90), 4, Paint.Ink);
        // Upward arrows: level up.
        for (var i = 0; i < 3; i++)
        {
            var ax = 60 + i * 36f;
            Paint.FillPolygon(tex, [new(ax, 60), new(ax + 16, 36), new(ax + 32, 60)], Paint.NeonLime);
            Paint.OutlinePolygon(tex, [new(ax, 60), new(ax + 16, 36), new(ax + 32, 60)], 3, Paint.Ink);
        }
        Frame(tex, Paint.NeonLime);
        return tex;
    }

    internal static Texture2D PaintLuckyWheel()
    {
        var tex = Backdrop("HouseAdWheel", Paint.NeonYellow);
        const float cx = Width / 2f, cy = Height / 2f + 10, r = 140;
        // One colour per piece, indexed by the loop below, so it needs eight entries. Cyan stands
        // at 1 and 7 with magenta (0) between them, so no neighbours match where the wheel closes.
        Color[] pieces = [Paint.NeonMagenta, Paint.NeonCyan, Paint.NeonYellow, Paint.NeonViolet, Paint.NeonLime, Paint.NeonOrange, Paint.NeonRed, Paint.NeonCyan];
        Paint.FillCircle(tex, cx, cy, r + 10, Paint.Ink);
        for (var i = 0; i < 8; i++)
        {
            var a0 = i * MathF.Tau / 8;
            var a1 = (i + 1) * MathF.Tau / 8;
            Paint.FillPolygon(tex, Wedge(cx, cy, r, a0, a1), pieces[i]);
            Paint.Line(tex, cx, cy, Polar(cx, cy, r, a0).X, Polar(cx, cy, r, a0).Y, 4, Paint.Ink);
        }
        Paint.Ring(tex, cx, cy, r + 10, 10, Paint.Ink);
        Paint.FillCircle(tex, cx, cy, 26, Paint.Ink);
        Paint.FillCircle(tex, cx, cy, 18, Paint.NeonYellow);
        // The pieces reach up to y 190 - 140 = 50. The pointer runs from y 20 down to its tip at
        // 56, overlapping them by 6, so it must be painted after the wheel.
        Vector2[] pointer = [new(cx - 20, cy - r - 30), new(cx + 20, cy - r - 30), new(cx, cy - r + 6)];
        Paint.FillPolygon(tex, pointer, Color.White);
        Paint.OutlinePolygon(tex, pointer, 4, Paint.Ink);
        Frame(tex, Paint.NeonYellow);
        return tex;
    }

    internal static Texture2D PaintTrophy()
    {
        var tex = Backdrop("HouseAdTrophy", Paint.NeonMagenta);
        const float cx = Width / 2f;
        var gold = Color.FromHex("#FFC93D");
        Paint.FillRoundedRect(tex, cx - 96, 70, 192, 130, 60, Paint.Ink);
        Paint.FillRoundedRect(tex, cx - 88, 76, 176, 118, 54, gold);
        Paint.Ring(tex, cx - 100, 120, 40, 12, Paint.Ink);
        Paint.Ring(tex, cx + 100, 120, 40, 12, Paint.Ink);
        Paint.Ring(tex, cx - 100, 120, 36, 6, gold);
        Paint.Ring(tex, cx + 100, 120, 36, 6, gold);
        Paint.FillRect(tex, cx - 20, 190, 40, 60, Paint.Ink);
        // The cup's gold ends at y 194 and its Ink at 200. Starting the stem at 190 carries the
        // gold across that dark edge, so cup and stem look joined.
        Paint.FillRect(tex, cx - 14, 190, 28, 60, gold);
        Paint.FillRoundedRect(tex, cx - 80, 246, 160, 44, 10, Paint.Ink);
        Paint.FillRoundedRect(tex, cx - 74, 252, 148, 32, 8, Paint.NeonMagenta);
        Paint.FillPolygon(tex, Paint.Star(cx, 130, 34, 14, 5, -90), Color.White);
        foreach (var (sx, sy) in new[] { (70f, 70f), (410f, 90f), (90f, 280f), (400f, 270f) })
            Paint.FillPolygon(tex, Paint.Star(sx, sy, 14, 5, 4), Paint.NeonCyan);
        Frame(tex, Paint.NeonMagenta);
        return tex;
    }

    internal static Texture2D PaintLevelColumn()
    {
        var tex = Backdrop("HouseAdLevels", Paint.NeonCyan);
        // A column of walls scrolling towards a ship row, as in the game.
        for (var row = 0; row < 5; row++)
        {
            var y = 40 + row * 52f;
            for (var col = 0; col < 6; col++)
            {
                // Leaves two gaps in each row of six, shifted from row to row: row 0 skips columns
                // 0 and 3, row 1 skips 2 and 5.
                if ((row + col) % 3 == 0) continue;
                var x = 44 + col * 68f;
                Paint.FillRoundedRect(tex, x - 3, y - 3, 62, 30, 6, Paint.Ink);
                Paint.FillRoundedRect(tex, x, y, 56, 24, 5, row % 2 == 0 ? Paint.NeonViolet : Paint.NeonCyan);
            }
        }
        Paint.FillRoundedRect(tex, Width / 2f - 46, 300, 92, 38, 8, Paint.Ink);
        Paint.FillRoundedRect(tex, Width / 2f - 40, 304, 80, 30, 6, Color.FromHex("#1F7A3A"));
        // Five shots fan out from (240, 296) to x 180, 210, 240, 270 and 300 at y 250. They reach
        // into the lowest row of walls (y 248 to 272), so they come after the walls.
        for (var i = 0; i < 5; i++) Paint.Line(tex, Width / 2f, 296, Width / 2f - 60 + i * 30, 250, 4, Paint.NeonYellow with { A = 0.8f });
        Frame(tex, Paint.NeonCyan);
        return tex;
    }

    // The centre and enough points along the arc that the rim reads as round.
    private static Vector2[] Wedge(float cx, float cy, float r, float a0, float a1)
    {
        const int arcPoints = 12;
        var points = new Vector2[arcPoints + 2];
        points[0] = new Vector2(cx, cy);
        // Includes k = arcPoints, giving 13 rim points after the centre, which is why the array
        // holds arcPoints + 2. The last point lies at a1, where the next wedge starts; a 45 degree
        // piece gets steps of 3.75 degrees.
        for (var k = 0; k <= arcPoints; k++) points[k + 1] = Polar(cx, cy, r, a0 + (a1 - a0) * k / arcPoints);
        return points;
    }

    /// <summary>
    /// The angle is in radians, with 0 pointing right. As y grows downward, larger angles turn
    /// clockwise: a quarter turn around (240, 190) with r 140 gives (240, 330), the bottom.
    /// </summary>
    private static Vector2 Polar(float cx, float cy, float r, float angle) => new(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r);
}
