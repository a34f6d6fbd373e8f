/*
 * Paints three small combat sprites in code, each on the first read of its property, and keeps it
 * in a static field. Later reads return that same sprite, so its users share one object. Each
 * painter lays down a glow first and the solid shapes over it.
 */
namespace Halvex.Game.Art.Combat;

/// <summary>Projectiles, sparks for hits and explosions.</summary>
internal static class EffectArt
{
    /// <summary>
    /// Scale of the spark and ember: their 24 pixels become 24 / 60 = 0.4 world units.
    /// </summary>
    public const float PixelsPerUnit = 60f;
    public static readonly Vector2 ProjectileSize = new(0.24f, 0.7f);

    private static Sprite? _projectile;
    private static Sprite? _spark;
    private static Sprite? _ember;

    public static Sprite Projectile => _projectile ??= PaintProjectile();
    /// <summary>A small four-pointed sparkle (hits, loot).</summary>
    public static Sprite Spark => _spark ??= PaintSpark();
    /// <summary>A soft round ember (explosions).</summary>
    public static Sprite Ember => _ember ??= PaintEmber();

    private static Sprite PaintProjectile()
    {
        var w = 20; var h = 46;
        var t = Paint.Create(w, h, "projectile");
        Paint.Glow(t, w / 2f, h / 2f, w / 2f + 2, Paint.NeonCyan, 0.5f);
        Paint.FillRoundedRect(t, 3, 2, w - 6, h - 4, 7, Paint.Ink);
        Paint.VerticalGradient(t, 6, 5, w - 12, h - 10, CombatPalette.White, Paint.NeonCyan);
        Paint.FillRoundedRect(t, 7, 6, w - 14, 10, 3, CombatPalette.White);
        // The scale is derived from the wanted width, 20 / 0.24, about 83.3 pixels per unit, so
        // changing w alters the detail but not the width in the world.
        return Paint.ToSprite(t, w / ProjectileSize.X);
    }

    private static Sprite PaintSpark()
    {
        var px = 24;
        var t = Paint.Create(px, px, "spark");
        Paint.Glow(t, px / 2f, px / 2f, px / 2f, CombatPalette.White, 0.5f);
        // The outer radius is 12 - 1 = 11, which keeps the tips one pixel inside the picture.
        Paint.FillPolygon(t, Paint.Star(px / 2f, px / 2f, px / 2f - 1, 3, 4), CombatPalette.White);
        return Paint.ToSprite(t, PixelsPerUnit);
    }

    private static Sprite PaintEmber()
    {
        var px = 24;
        var t = Paint.Create(px, px, "ember");
        Paint.Glow(t, px / 2f, px / 2f, px / 2f, CombatPalette.White, 0.9f);
        Paint.FillCircle(t, px / 2f, px / 2f, px / 4f, CombatPalette.White);
        return Paint.ToSprite(t, PixelsPerUnit);
    }
}
