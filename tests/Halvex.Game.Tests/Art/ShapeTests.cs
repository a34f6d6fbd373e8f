using Halvex.Game.Art.Combat;
using Halvex.Game.Art.Hud.Boosts;
using Halvex.Game.Hud;

namespace Halvex.Game.Tests.Art;

/// <summary>
/// A player who cannot tell the colours apart must still tell the pictures apart: with the colour
/// taken away (each pixel reduced to empty, ink-dark, white or "some colour"), every enemy look and
/// every boost icon differs from every other in a visible share of its pixels.
/// </summary>
public sealed class ShapeTests
{
    private enum Tone : byte { Empty, Ink, White, Colour }

    private static Tone[] Mask(Sprite sprite)
    {
        var t = sprite.Texture;
        var mask = new Tone[t.Width * t.Height];
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                var light = (MathF.Max(c.R, MathF.Max(c.G, c.B)) + MathF.Min(c.R, MathF.Min(c.G, c.B))) / 2;
                var grey = MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) < 0.12f;
                mask[y * t.Width + x] = c.A < 0.5f ? Tone.Empty : light < 0.2f ? Tone.Ink : grey && light > 0.8f ? Tone.White : Tone.Colour;
            }
        return mask;
    }

    private static void AssertPairwiseDistinct(string what, IReadOnlyList<Sprite> sprites, double minShare)
    {
        var masks = sprites.Select(Mask).ToArray();
        for (var i = 0; i < masks.Length; i++)
            for (var j = i + 1; j < masks.Length; j++)
            {
                Assert.Equal(masks[i].Length, masks[j].Length);
                var differing = masks[i].Zip(masks[j]).Count(p => p.First != p.Second);
                var share = differing / (double)masks[i].Length;
                Assert.True(share >= minShare, $"{what} {i} and {j} differ only in colour ({share:P1} of the pixels by shape)");
            }
    }

    [Fact]
    public void Enemy_looks_differ_by_shape_not_only_by_colour()
        => AssertPairwiseDistinct("enemy looks", EnemyArt.Looks, 0.01);

    [Fact]
    public void Boost_icons_differ_by_shape_not_only_by_colour()
        => AssertPairwiseDistinct("boost icons", Enumerable.Range(0, IngameUI.SlotCount).Select(BoostArt.Icon).ToArray(), 0.01);
}
