/*
 * Checks how an image is cut down when it is partly filled, by reading the draw commands of a
 * frame. The image box is 200 by 100 at (100, 200), and the 64 by 32 sprite has the same
 * proportions, so box and texture positions convert with one factor. Straight fills must give one
 * cropped piece; radial fills may give several, which are judged by their summed area and
 * position. Further tests cover images without a sprite, limits on the amount, and kept
 * proportions.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.UI;

public class ImageFillTests : UiTestBase
{
    private readonly Sprite _sprite = new(new Texture2D(64, 32, "bar"));

    private Image MakeImage(FillMethod method, float amount, int origin, Sprite? sprite)
        => Add<Image>("Fill", 100, 200, 200, 100, configure: i =>
        {
            i.Sprite = sprite;
            i.FillMethod = method;
            i.FillAmount = amount;
            i.FillOrigin = origin;
        });

    // method, amount, origin → drawn box and the part of the 64×32 texture shown
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 100, 200, 50, 100, 0, 0, 16, 32)]
    [InlineData(FillMethod.Horizontal, 0.25f, 1, 250, 200, 50, 100, 48, 0, 16, 32)]
    [InlineData(FillMethod.Vertical, 0.25f, 0, 100, 275, 200, 25, 0, 24, 64, 8)]
    [InlineData(FillMethod.Vertical, 0.25f, 1, 100, 200, 200, 25, 0, 0, 64, 8)]
    [InlineData(FillMethod.Horizontal, 1f, 0, 100, 200, 200, 100, 0, 0, 64, 32)]
    [InlineData(FillMethod.Radial360, 1f, 0, 100, 200, 200, 100, 0, 0, 64, 32)]
    public void Straight_fills_crop_the_picture_and_its_box_alike(FillMethod method, float amount, int origin,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        // A quarter from the right is 50 wide and starts at 300 - 50 = 250, showing the texture
        // from 64 - 16 = 48. Vertical origin 0 fills from the bottom, so its quarter starts at 300
        // - 25 = 275. A full radial fill is expected as one uncut piece.
        MakeImage(method, amount, origin, _sprite);

        var command = Assert.Single(DrawFrame());

        Assert.Equal(DrawKind.Sprite, command.Kind);
        Assert.Equal(new Rect(x, y, w, h), DestOf(command));
        Assert.Equal(new Rect(sx, sy, sw, sh), command.Source);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal)]
    [InlineData(FillMethod.Vertical)]
    [InlineData(FillMethod.Radial360)]
    public void Nothing_is_drawn_at_fill_zero(FillMethod method)
    {
        // Zero must produce no command at all, not a piece without width or height.
        MakeImage(method, 0, 0, _sprite);
        Assert.Empty(DrawFrame());
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void A_radial_fill_covers_its_share_of_the_box_without_stretching_the_picture(float amount)
    {
        MakeImage(FillMethod.Radial360, amount, 0, _sprite);

        var commands = DrawFrame();

        // The sum equals the covered share as long as pieces do not overlap. The pieces are
        // upright rectangles and can only approximate a slanted edge, hence the tolerance: for
        // 0.25, between 4200 and 5800 of the 20000 units.
        var area = commands.Sum(c => c.Size.X * c.Size.Y);
        Assert.InRange(area / (200 * 100), amount - 0.04f, amount + 0.04f);
        foreach (var c in commands)
        {
            // every piece shows the same part of the texture as of the box (64×32 over 200×100)
            Assert.Equal((c.Position.X - 100) / 200 * 64, c.Source.X, 2);
            // The last argument is the number of decimals compared. A piece that starts at 250,
            // halfway down the box, must show the texture from 16, halfway down its 32.
            Assert.Equal((c.Position.Y - 200) / 100 * 32, c.Source.Y, 2);
            Assert.Equal(c.Size.X / 200 * 64, c.Source.Width, 2);
        }
    }

    [Fact]
    public void A_radial_quarter_from_the_bottom_clockwise_fills_the_bottom_left()
    {
        MakeImage(FillMethod.Radial360, 0.25f, 0, null);

        var commands = DrawFrame();

        Assert.All(commands, c => Assert.Equal(DrawKind.Rect, c.Kind));
        // The centre of the box is (200, 250) and y grows downwards, so bottom left means x below
        // 200 and y from 250 on. The 0.01 absorbs rounding.
        Assert.All(commands, c => Assert.True(c.Position.X < 200 + 0.01f && c.Position.Y >= 250 - 0.01f, $"piece at {c.Position}"));
    }

    [Fact]
    public void Without_a_sprite_the_image_is_a_rectangle_of_its_colour_and_clear_draws_nothing()
    {
        var image = MakeImage(FillMethod.Horizontal, 1, 0, null);
        image.Color = Color.Red;
        var command = Assert.Single(DrawFrame());
        Assert.Equal((DrawKind.Rect, Color.Red), (command.Kind, command.Color));

        // A fully transparent colour must leave out the command, not draw an invisible rectangle.
        image.Color = Color.Clear;
        Assert.Empty(DrawFrame());
    }

    [Fact]
    public void Fill_amount_is_kept_between_zero_and_one()
    {
        var image = MakeImage(FillMethod.Horizontal, 1, 0, null);
        image.FillAmount = 3;
        Assert.Equal(1, image.FillAmount);
        image.FillAmount = -1;
        Assert.Equal(0, image.FillAmount);
    }

    [Fact]
    public void Preserve_aspect_centres_the_picture_at_its_own_proportions()
    {
        var image = MakeImage(FillMethod.Horizontal, 1, 0, new Sprite(new Texture2D(10, 10)));
        image.PreserveAspect = true;
        // The square picture can grow to the box height of 100. The remaining width of 100 is
        // split evenly, which moves the left edge from 100 to 150.
        Assert.Equal(new Rect(150, 200, 100, 100), DestOf(Assert.Single(DrawFrame())));
    }
}
