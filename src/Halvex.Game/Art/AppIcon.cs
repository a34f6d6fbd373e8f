using Halvex.Game.Art.Combat;

namespace Halvex.Game.Art;

/// <summary>
/// The app's icon, made in code like the rest of the art: the card-ship on a night tile, firing two
/// neon shots upward. Drawn in fractions of its size, so every size is drawn sharp rather than scaled.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a desktop looks for in its icon theme.</summary>
    public static readonly int[] Sizes = [32, 48, 64, 128, 256, 512];

    public static Texture2D Draw(int size)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), "An icon is at least 16 pixels wide.");
        var t = Paint.Create(size, size, "icon" + size);
        float S(float f) => f * size;

        // The tile: a rounded square of night, lit from the top.
        Paint.FillRoundedRect(t, S(0.03f), S(0.03f), S(0.94f), S(0.94f), S(0.2f), Paint.Ink);
        Paint.FillRoundedRect(t, S(0.06f), S(0.06f), S(0.88f), S(0.88f), S(0.17f), Paint.Night);
        Paint.Glow(t, S(0.5f), S(0.3f), S(0.42f), Paint.NeonViolet, 0.35f);

        // Two shots rising from the fans.
        foreach (var x in new[] { 0.36f, 0.64f })
        {
            Paint.Glow(t, S(x), S(0.3f), S(0.1f), Paint.NeonCyan, 0.6f);
            Paint.FillRoundedRect(t, S(x - 0.035f), S(0.14f), S(0.07f), S(0.26f), S(0.035f), Paint.NeonCyan);
            Paint.FillRoundedRect(t, S(x - 0.015f), S(0.17f), S(0.03f), S(0.2f), S(0.015f), CombatPalette.White);
        }

        // The card: board, shroud with two fans, gold contacts towards the player.
        Paint.FillRoundedRect(t, S(0.14f), S(0.47f), S(0.72f), S(0.36f), S(0.05f), Paint.Ink);
        Paint.FillRoundedRect(t, S(0.16f), S(0.49f), S(0.68f), S(0.28f), S(0.04f), CombatPalette.Pcb);
        Paint.FillRoundedRect(t, S(0.19f), S(0.52f), S(0.62f), S(0.22f), S(0.05f), Paint.NeonMagenta);
        foreach (var x in new[] { 0.36f, 0.64f })
        {
            Paint.FillCircle(t, S(x), S(0.63f), S(0.095f), Paint.Ink);
            Paint.FillCircle(t, S(x), S(0.63f), S(0.08f), CombatPalette.Fan);
            Paint.Ring(t, S(x), S(0.63f), S(0.08f), Math.Max(1f, S(0.014f)), CombatPalette.FanBlade);
            Paint.FillCircle(t, S(x), S(0.63f), S(0.025f), CombatPalette.SteelLight);
        }
        for (var i = 0; i < 7; i++)
            Paint.FillRect(t, S(0.25f + i * 0.075f), S(0.78f), S(0.045f), S(0.045f), CombatPalette.Gold);
        return t;
    }
}
